/*
 * Runs the zoomed-out map against a small written kingdom and checks which strongholds get icons,
 * under which root and where. Kingdom supplies the terrain file content to the fixture, the test
 * sets up and shows the map, then runs frames until the icons have loaded. It finally moves the
 * rig to another kingdom tile to check that the roots follow without icons being added.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.World;

/// <summary>The zoomed-out map's stronghold icons, loaded through the real instance pool from built templates.</summary>
public sealed class StrongholdIconTests
{
    private const int MapWidth = 720;
    private const int Building = 7;

    private static int Grid(int gx, int gz) => gx + gz * MapWidth;

    // Strongholds on (10, 20) building2100, (30, 40) building2300, (50, 60) building2450, grid 0 (skipped although
    // a building stands there) and (70, 80) building0; grid (90, 90) is listed but holds no item.
    private static void Kingdom(FastBinnayWriter w)
    {
        // A code is the type plus ten times the variant, so building2100 is 7 + 21000 = 21007. The
        // masks written next are one-based positions in this list.
        TerrainFiles.WriteList(w, [Building + 10 * 2100, Building + 10 * 2300, Building + 10 * 2450, Building]);
        (int grid, int mask)[] items = [(Grid(10, 20), 1), (Grid(30, 40), 2), (Grid(50, 60), 3), (0, 4), (Grid(70, 80), 4)];
        w.Write(items.Length);
        foreach ((int grid, int mask) in items) { w.Write(grid); w.Write(mask); }
        w.Write(0); w.Write(0);
        // Six strongholds are listed but only three icons are expected: building2450 gets none
        // either.
        TerrainFiles.WriteList(w, [Grid(10, 20), Grid(30, 40), Grid(50, 60), 0, Grid(70, 80), Grid(90, 90)]);
        // One empty surface list for each of the 9 x 9 chunks.
        for (int chunk = 0; chunk < 81; chunk++) w.Write(0);
    }

    [Fact]
    public void Each_stronghold_gets_the_icon_its_template_asks_for_at_its_centre_once()
    {
        using var f = new TerrainStreamFixture(Kingdom);
        var minMap = new Node("MinMap").AddBehaviour<MinMap>();
        minMap.BuildingRoot1 = new Node("big").Transform;
        minMap.BuildingRoot2 = new Node("small").Transform;
        var rig = new Node("Rig").Transform;
        rig.LocalPosition = new Vector3(800f, 0f, 100f);
        var camera = new Node("MinMapCamera").AddBehaviour<Camera>();
        minMap.Setup(f.Data, rig, camera);
        minMap.Show(true, null, immediate: true);

        Assert.True(f.FrameUntil(() => minMap.BigIcons.Count + minMap.SmallIcons.Count == 3));

        Node big = Assert.Single(minMap.BigIcons);
        Assert.Equal("icon building2100", big.Name);
        Assert.Same(minMap.BuildingRoot1, big.Transform.Parent);
        // The position is local to the root: the centre of grid (10, 20), half a unit in on both
        // axes.
        Assert.Equal(new Vector3(10.5f, 0.01f, 20.5f), big.Transform.LocalPosition);
        Assert.Equal(Vector3.One, big.Transform.LocalScale);
        Assert.Equal(["icon building2300", "icon building0"], minMap.SmallIcons.Select(n => n.Name).Order(StringComparer.Ordinal).Reverse());
        Assert.All(minMap.SmallIcons, n => Assert.Same(minMap.BuildingRoot2, n.Transform.Parent));
        // The icon roots stand at the corner of the rig's kingdom tile (1, 0).
        Assert.Equal(new Vector3(720f, 0f, 0f), minMap.BuildingRoot1.LocalPosition);

        // At x 100 the rig is back in tile 0, so the roots move while the icon count must stay at
        // three.
        rig.LocalPosition = new Vector3(100f, 0f, 100f);
        f.FrameUntil(() => minMap.BuildingRoot1.LocalPosition.X == 0f);
        Assert.Equal(3, minMap.BigIcons.Count + minMap.SmallIcons.Count);
    }
}
