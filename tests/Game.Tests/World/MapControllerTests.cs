/*
 * Checks the map controller on a whole map run by the headless host: the view offsets and cameras
 * that follow the zoom, the change between the two maps, the kingdom fog and the terrain lookup.
 * Each test builds its own MapFixture, whose constructor has already run the first frame, then
 * changes the camera, rig or controller and reads the result back. A new camera size or rig
 * position is picked up in a frame, so Frames comes before those assertions, while an immediate
 * map change or a stored fog flag is read without one. The view offsets are static in
 * TerrainDefine, so they outlive a single fixture.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Veltrane.GameFramework.Tests.World;

public sealed class MapControllerTests
{
    // The screen of the headless host is 1334 x 750 pixels.
    private const float Aspect = 1334f / 750f;

    [Fact]
    public void The_orthographic_zoom_update_measures_half_the_view_width_around_the_rig()
    {
        using var map = new MapFixture(new Vector3(300f, 0f, 360f));
        map.Camera.OrthographicSize = 10f;
        map.Frames(1);
        // The bottom-left corner of the view lies 10 * 1334 / 750 = 17.79 grids left of the rig: ceiling 18.
        Assert.Equal((-18f, 18f), (TerrainDefine.CamViewMinOffset, TerrainDefine.CamViewMaxOffset));
        Assert.Equal(10f, map.CameraMinMap.OrthographicSize);
        Assert.Equal(10f, map.CameraBigMap.OrthographicSize);

        // Above the zoom switch, still zoomed in: the item window keeps its offsets, the zoomed-in camera stops at 10.
        map.Camera.OrthographicSize = 30f;
        // At size 30 the half width would be 30 * 1334 / 750 = 53.36 grids, ceiling 54, so offsets
        // still at 18 show that this frame left them alone.
        map.Frames(1);
        Assert.Equal((-18f, 18f), (TerrainDefine.CamViewMinOffset, TerrainDefine.CamViewMaxOffset));
        Assert.Equal(30f, map.CameraMinMap.OrthographicSize);
        Assert.Equal(10f, map.CameraBigMap.OrthographicSize);
    }

    [Fact]
    public void The_perspective_zoom_update_measures_the_distance_to_the_ground_under_the_screen_corners()
    {
        // No further frame is stepped below: the one in the fixture's constructor has already
        // measured the view.
        using var map = new MapFixture(new Vector3(300f, 0f, 360f), perspective: true);
        // A camera 60 above the rig looking straight down with a vertical field of view of 60 degrees sees the
        // ground 60 * tan 30 = 34.64 grids up and down and 34.64 * 1334 / 750 = 61.61 grids left and right of the
        // rig: a corner lies sqrt(34.64^2 + 61.61^2) = 70.69 grids away.
        float half = 60f * MathF.Tan(MathF.PI / 6f);
        float corner = MathF.Sqrt(half * half + half * Aspect * (half * Aspect));
        Assert.Equal(70.69f, corner, 2);
        // The distance of 70.69 is rounded up to 71, so the window does not end short of the
        // corner.
        Assert.Equal((-71f, 71f), (TerrainDefine.CamViewMinOffset, TerrainDefine.CamViewMaxOffset));
    }

    [Fact]
    public void Showing_the_zoomed_out_map_at_once_switches_both_maps_without_a_fade()
    {
        using var map = new MapFixture(new Vector3(300f, 0f, 360f));
        Assert.False(map.CameraMinMap.Node.ActiveSelf);
        Assert.True(map.Big.EnableRefresh);

        // Asked for while still zoomed in, the resources become visible with the zoomed-out map
        // and not before it.
        map.Controller.ShowResource(true);
        map.Controller.ShowMinMap(true, immediate: true);
        Assert.True(map.CameraMinMap.Node.ActiveSelf);
        Assert.False(map.CameraBigMap.Node.ActiveSelf);
        Assert.False(map.Big.EnableRefresh);
        Assert.True(map.Mask.Resource!.ActiveSelf);
        Assert.False(map.Min.IsFading);

        map.Controller.ShowMinMap(false, immediate: true);
        Assert.False(map.CameraMinMap.Node.ActiveSelf);
        Assert.True(map.CameraBigMap.Node.ActiveSelf);
        Assert.True(map.Big.EnableRefresh);
        Assert.False(map.Mask.Resource.ActiveSelf);
    }

    [Fact]
    public void Showing_the_zoomed_out_map_animated_fades_it_in_and_switches_the_rest_when_the_fade_ends()
    {
        // At 60 frames a second the 0.1 s fade takes 6 frames: Frames(3) lands half-way and the
        // Frames(4) after it runs one frame past the end.
        using var map = new MapFixture(new Vector3(300f, 0f, 360f));
        map.Controller.ShowResource(true);

        map.Controller.ShowMinMap(true, immediate: false);
        // Both cameras stay on during the fade, so the zoomed-in map is still drawn while the
        // tiles are partly transparent.
        Assert.True(map.CameraMinMap.Node.ActiveSelf);
        Assert.True(map.CameraBigMap.Node.ActiveSelf);
        Assert.False(map.Big.EnableRefresh);
        Assert.False(map.Mask.Resource!.ActiveSelf);
        // Half-way through the 0.1 s fade a quadratic ease-out has covered 1 - 0.5^2 = 0.75.
        map.Frames(3);
        Assert.Equal(0.75f, map.TilesAlpha, 2);
        map.Frames(4);
        Assert.Equal(1f, map.TilesAlpha, 3);
        Assert.False(map.CameraBigMap.Node.ActiveSelf);
        Assert.True(map.Mask.Resource.ActiveSelf);

        map.Controller.ShowMinMap(false, immediate: false);
        // The way back mirrors the way in: the camera and the resources, which changed last, now
        // change first, and refreshing resumes when the fade has ended.
        Assert.True(map.CameraBigMap.Node.ActiveSelf);
        Assert.False(map.Mask.Resource.ActiveSelf);
        Assert.False(map.Big.EnableRefresh);
        // A quadratic ease-in has covered 0.5^2 = 0.25 of the way to 0 half-way.
        map.Frames(3);
        Assert.Equal(0.75f, map.TilesAlpha, 2);
        map.Frames(4);
        Assert.Equal(0f, map.TilesAlpha, 3);
        Assert.False(map.CameraMinMap.Node.ActiveSelf);
        Assert.True(map.Big.EnableRefresh);
    }

    [Fact]
    public void Asking_twice_for_the_zoomed_out_map_during_a_fade_starts_one_fade()
    {
        using var map = new MapFixture(new Vector3(300f, 0f, 360f));
        int completions = 0;
        map.Min.Show(true, () => completions++, false);
        map.Frames(2);
        // The second request comes 2 frames into the 6-frame fade. Both callbacks raise the same
        // counter, so a final 1 means that a single one of them was called.
        map.Min.Show(true, () => completions++, false);
        Assert.True(map.Min.IsFading);
        map.Frames(8);
        Assert.Equal(1, completions);
        Assert.False(map.Min.IsFading);
    }

    /// <summary>
    /// The fog is centred at 360 in a kingdom of 720 grids and its area reaches 300 to each side,
    /// so the bounds on x are 60 and 660. The cases stand one grid to either side of each bound; z
    /// stays at the centre, so x alone decides.
    /// </summary>
    [Theory]
    [InlineData(59f, false)]
    [InlineData(61f, true)]
    [InlineData(659f, true)]
    [InlineData(661f, false)]
    public void The_kingdom_fog_shows_only_strictly_inside_its_area(float x, bool shown)
    {
        var setting = new MapSetting { FogAreas = [(300, 300)] };
        using var map = new MapFixture(new Vector3(x, 0f, 360f), setting);
        map.Controller.SetFogData(0, 0, 0, 1);
        map.Frames(1);
        Assert.Equal(shown, map.Big.Fog is not null);
        // Outside the area there is no fog item to look at, so the remaining checks would read
        // from null.
        if (!shown)
            return;
        Assert.Equal("scene/world/prefab/Fog1.prefab", map.Big.Fog!.Path);
        Assert.Equal(new Vector3(360f, 0f, 360f), map.Big.Fog.Transform.LocalPosition);
        Assert.Same(map.Big.Transform, map.Big.Fog.Transform.Parent);

        // Flag 0 takes the fog away again although the rig is still inside the area.
        map.Controller.SetFogData(0, 0, 0, 0);
        map.Frames(1);
        Assert.Null(map.Big.Fog);
    }

    [Fact]
    public void A_fog_flag_without_a_fog_area_is_ignored_and_the_fog_follows_the_rig_into_another_tile()
    {
        var setting = new MapSetting { FogAreas = [(300, 300)] };
        using var map = new MapFixture(new Vector3(360f, 0f, 360f), setting);
        // Flags count fog areas from 1, so flag 2 has no entry in a list of one. The rig stands at
        // the fog's centre, which leaves the flag as the sole reason for no fog.
        map.Controller.SetFogData(0, 0, 0, 2);
        map.Frames(1);
        Assert.Null(map.Big.Fog);

        map.Controller.SetFogData(0, 0, 0, 1);
        // Tile (1, 0) needs its own flag, or there would be no fog to show after the move.
        map.Controller.SetFogData(0, 1, 0, 1);
        map.Frames(1);
        ResourceItem fog = map.Big.Fog!;
        // The rig's local position counts across tiles; its world position is what the area is tested against.
        map.Rig.LocalPosition = new Vector3(1080f, 0f, 360f);
        // Moving the map back by 720 puts the rig at world x 1080 - 720 = 360, inside the area
        // again, while its local x of 1080 lies in tile (1, 0).
        map.Controller.Transform.LocalPosition = new Vector3(-720f, 0f, 0f);
        map.Frames(1);
        // The loaded item is moved and not replaced: its new place is 720 + 360 = 1080.
        Assert.Same(fog, map.Big.Fog);
        Assert.Equal(new Vector3(1080f, 0f, 360f), fog.Transform.LocalPosition);
    }

    [Fact]
    public void Fog_flags_are_kept_per_kingdom_tile()
    {
        using var map = new MapFixture(new Vector3(300f, 0f, 360f));
        map.Controller.SetFogData(7, 3, 2, 1);
        Assert.Equal(1, map.Controller.GetFog(3, 2));
        // A different first argument with the same tile overwrites the stored flag, so that
        // argument does not keep entries apart.
        map.Controller.SetFogData(8, 3, 2, 4);
        Assert.Equal(4, map.Controller.GetFog(3, 2));
        // Swapped coordinates name another tile, and a tile without a flag reads as 0.
        Assert.Equal(0, map.Controller.GetFog(2, 3));
    }

    [Fact]
    public void The_terrain_type_of_a_grid_is_its_surface_rectangle_s_with_both_maxima_inclusive_else_its_chunk_s()
    {
        int[] layout = Enumerable.Repeat((int)TerrainType.Land, 81).ToArray();
        // The layout is stored row by row with 9 chunks of 80 grids to a row: index 19 is chunk
        // (1, 2), covering x 80 to 159 and y 160 to 239.
        layout[1 + 9 * 2] = (int)TerrainType.Green;
        var setting = new MapSetting
        {
            Layout = layout,
            Surfaces = [new StoneholdLayout { layout = (int)TerrainType.Snow, surface = new RectInt(10, 20, 30, 40) }],
        };
        using var map = new MapFixture(new Vector3(300f, 0f, 360f), setting);
        Assert.Equal((int)TerrainType.Snow, map.Controller.GetTerrainType(10, 30));
        Assert.Equal((int)TerrainType.Snow, map.Controller.GetTerrainType(20, 40));
        // One grid past the maximum x of 20 the rectangle no longer applies, and chunk (0, 0)
        // answers with Land.
        Assert.Equal((int)TerrainType.Land, map.Controller.GetTerrainType(21, 40));
        Assert.Equal((int)TerrainType.Green, map.Controller.GetTerrainType(80, 160));
        Assert.Equal((int)TerrainType.Green, map.Controller.GetTerrainType(159, 239));
        // 160 / 80 = 2 moves on to chunk (2, 2), index 20, which is still Land.
        Assert.Equal((int)TerrainType.Land, map.Controller.GetTerrainType(160, 239));
    }
}
