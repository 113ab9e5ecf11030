using System.Numerics;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.World;

/// <summary>The map camera driven along the user's path: the pointer drags, the wheel pinches, a click taps.</summary>
public sealed class MapCameraTests
{
    private static readonly Vector2 s_centre = new(667f, 375f);

    [Fact]
    public void A_drag_into_kingdom_tile_1_0_keeps_the_ground_under_the_pointer_and_moves_the_map_back_by_a_kingdom()
    {
        using var map = new MapFixture(new Vector3(715f, 0f, 360f));
        float tenGrids = 10f * MapFixture.PixelsPerGrid;

        map.Drag(new Vector2(900f, 375f), new Vector2(900f - tenGrids, 375f));

        // The pointer moved 10 grids to the left with the ground under it: the rig went 10 grids to the right,
        // into tile (1, 0), and the map moved back by one kingdom (720 grids) so the camera is again in tile (0, 0).
        Assert.Equal(725f, map.Rig.LocalPosition.X, 2);
        Assert.Equal(360f, map.Rig.LocalPosition.Z, 2);
        Assert.Equal(new Vector3(-720f, 0f, 0f), map.Controller.Transform.LocalPosition);
        Assert.Equal(5f, map.Rig.Position.X, 2);
        Assert.Equal(Vector3.Zero, map.Mask.Transform.LocalPosition);
        Assert.False(map.MapCamera.IsDragging);
    }

    [Fact]
    public void A_drag_inside_tile_0_0_leaves_the_map_where_it_is()
    {
        using var map = new MapFixture(new Vector3(300f, 0f, 360f));
        map.Drag(new Vector2(600f, 300f), new Vector2(600f + 4f * MapFixture.PixelsPerGrid, 300f - 2f * MapFixture.PixelsPerGrid));
        Assert.Equal(296f, map.Rig.LocalPosition.X, 2);
        Assert.Equal(362f, map.Rig.LocalPosition.Z, 2);
        Assert.Equal(Vector3.Zero, map.Controller.Transform.LocalPosition);
    }

    // One wheel notch pinches 120 pixels; at 60 frames a second and the starting zoom speed 2 that is 4 grids of
    // orthographic size (zoom speed 20, and 40, once zoomed out). ZoomSwitch 10, ZoomMinMap 100, sizes 3 to 160.
    [Theory]
    [InlineData(8f, -1f, 100f, true)]   // 12 is in the dead band, zooming out: snaps out to 100
    [InlineData(100f, 1f, 10f, false)]  // 96 is in the dead band, zooming in: snaps in to 10, the zoomed-in map
    [InlineData(8f, 1f, 4f, false)]
    [InlineData(5f, 1f, 3f, false)]     // 1 is clamped to ZoomMin
    [InlineData(100f, -1f, 104f, true)]
    [InlineData(159f, -1f, 160f, true)] // 163 is clamped to ZoomMax
    [InlineData(10f, -0.25f, 100f, true)]
    public void A_wheel_notch_zooms_and_the_dead_band_snaps_to_its_edges(float start, float notches, float settles, bool zoomedOut)
    {
        using var map = new MapFixture(new Vector3(300f, 0f, 360f));
        map.Camera.OrthographicSize = start;
        map.Frames(1);

        map.Wheel(notches);
        map.Frames(13);

        Assert.Equal(settles, map.Camera.OrthographicSize, 3);
        Assert.False(map.MapCamera.IsSnapping);
        Assert.Equal(zoomedOut, map.Controller.IsMinMap);
        Assert.Equal(zoomedOut, map.CameraMinMap.Node.ActiveSelf);
    }

    [Fact]
    public void Pinches_while_snapping_are_ignored_and_the_zoomed_out_map_zooms_ten_times_faster()
    {
        using var map = new MapFixture(new Vector3(300f, 0f, 360f));
        map.Wheel(-1f);
        map.Frames(3);
        Assert.True(map.MapCamera.IsSnapping);
        float during = map.Camera.OrthographicSize;
        Assert.InRange(during, 12.01f, 99.99f);
        map.Wheel(1f);
        map.Frames(13);
        Assert.Equal(100f, map.Camera.OrthographicSize, 3);

        // Zoomed out the speed is 20: one notch in is 40, to 60, in the dead band: back to 10 and the zoomed-in map.
        map.Wheel(1f);
        map.Frames(1);
        Assert.InRange(map.Camera.OrthographicSize, 10f, 60f);
        map.Frames(13);
        Assert.Equal(10f, map.Camera.OrthographicSize, 3);
        Assert.False(map.Controller.IsMinMap);
    }

    [Fact]
    public void A_click_on_the_zoomed_out_map_returns_to_size_5_and_leaves_it_at_once()
    {
        using var map = new MapFixture(new Vector3(300f, 0f, 360f));
        map.Camera.OrthographicSize = 100f;
        map.Wheel(-1f);
        map.Frames(13);
        Assert.True(map.Controller.IsMinMap);

        map.Host.Input.PointerPosition = s_centre;
        map.Host.Input.SetPointerButton(0, true);
        map.Host.Step();
        map.Host.Input.SetPointerButton(0, false);
        map.Host.Step();

        Assert.False(map.Controller.IsMinMap);
        Assert.True(map.MapCamera.IsSnapping);
        map.Frames(13);
        Assert.Equal(5f, map.Camera.OrthographicSize, 3);
        Assert.False(map.MapCamera.IsSnapping);
    }

    [Fact]
    public void Without_a_map_controller_the_map_camera_logs_and_initialises_nothing()
    {
        using var files = new TerrainFiles();
        var node = new Node("Gestures");
        node.AddBehaviour<Engine.Input.TouchGestures>();
        node.AddBehaviour<TerrainCameraController>();
        files.Host.Step();
        Assert.Contains(files.Errors, e => e.Contains("no map controller", StringComparison.Ordinal));
    }
}
