/*
 * Checks the camera, plane geometry, path, field lookup, gyroscope and gesture helpers of
 * LuaHelper against positions worked out by hand. Each test gets its own headless host with a 1024
 * x 1024 screen over a temporary folder, made in the constructor and removed in Dispose.
 * MakeCamera builds the camera a case needs, and Round cuts float noise so that vectors can be
 * compared for equality.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Script;

/// <summary>The script facade's camera and plane geometry on a headless engine.</summary>
public sealed class LuaHelperCoordinatesTests : IDisposable
{
    /// <summary>
    /// Serves as the package folder and holds the data folder below it, so one recursive delete
    /// removes both.
    /// </summary>
    private readonly string m_root = Directory.CreateTempSubdirectory("coordinates-tests-").FullName;
    private readonly HeadlessHost m_host;

    public LuaHelperCoordinatesTests()
    {
        // The square screen gives an aspect of 1, so an orthographic camera reaches equally far
        // sideways and upwards.
        m_host = HeadlessHost.Create(new HostOptions { PackageFolder = m_root, DataFolder = Path.Combine(m_root, "data"), ScreenWidth = 1024, ScreenHeight = 1024 });
        // A world map that ran before (the sample scripts load one) may have left its view window.
        TerrainDefine.ResetViewOffsets();
    }

    public void Dispose()
    {
        // The host is closed before the folders it was created on are deleted.
        m_host.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool orthographic)
    {
        var camera = new Node("camera").AddBehaviour<Camera>();
        camera.Transform.Position = position;
        camera.Transform.LocalEulerAngles = euler;
        camera.Orthographic = orthographic;
        return camera;
    }

    [Fact]
    public void Camera_cases()
    {
        Camera perspective = MakeCamera(new Vector3(2, 12, -6), new Vector3(50, 10, 0), orthographic: false);
        // The camera is pitched 50 degrees down, so the pixel's ray meets the ground plane y = 0;
        // without a camera the answer is the zero vector.
        Assert.Equal(0f, LuaHelper.ScreenToWorldPoint(perspective, 120, 700).Y, 4);
        Assert.Equal(Vector3.Zero, LuaHelper.ScreenToWorldPoint(null, 1, 2));

        Camera ortho = MakeCamera(new Vector3(0, 5, -10), Vector3.Zero, orthographic: true);
        Vector3 ahead = LuaHelper.ScreenToWorldPoint(ortho, 512, 512);
        // A level view never meets the ground, and the point comes back 4 units ahead of the
        // camera instead: z = -10 + 4 = -6.
        Assert.Equal(new Vector3(0, 5, -6), Round(ahead));

        Camera flat = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, orthographic: true);
        flat.OrthographicSize = 512;
        // One world unit is one pixel, the screen centre at the origin: the design size 640 x 960 ends at (128, 448).
        Assert.True(LuaHelper.IsPointInsideCamera(flat, 128, 448, 0));
        // World -512 is pixel 0 and still counts as inside, whereas 129 is pixel 641, one past the
        // design width.
        Assert.True(LuaHelper.IsPointInsideCamera(flat, -512, -512, 0));
        Assert.False(LuaHelper.IsPointInsideCamera(flat, 129, 0, 0));
        // This check leaves both borders out: 512 is pixel 1024 and -512 is pixel 0, both refused,
        // while 511 is pixel 1023 and passes.
        Assert.False(LuaHelper.IsPosInsideScreen(flat, 512, 0, 0));
        Assert.False(LuaHelper.IsPosInsideScreen(flat, 0, -512, 0));
        Assert.True(LuaHelper.IsPosInsideScreen(flat, 511, 511, 0));

        // Viewport x = (x / 512 + 1) / 2 and likewise y.
        Assert.True(LuaHelper.IsPosInsideCameraViewPort(flat, 1.799f * 512, 0, 0));
        // The x factors straddle a range of -0.4 to 1.4: (1.799 + 1) / 2 = 1.3995 passes and
        // (1.801 + 1) / 2 = 1.4005 does not.
        Assert.False(LuaHelper.IsPosInsideCameraViewPort(flat, 1.801f * 512, 0, 0));
        Assert.True(LuaHelper.IsPosInsideCameraViewPort(flat, -1.799f * 512, 0, 0));
        Assert.False(LuaHelper.IsPosInsideCameraViewPort(flat, -1.801f * 512, 0, 0));
        // The y range is uneven, -0.15 to 1.05: (-1.299 + 1) / 2 = -0.1495 passes below, (1.099 +
        // 1) / 2 = 1.0495 above.
        Assert.True(LuaHelper.IsPosInsideCameraViewPort(flat, 0, -1.299f * 512, 0));
        Assert.False(LuaHelper.IsPosInsideCameraViewPort(flat, 0, -1.301f * 512, 0));
        Assert.True(LuaHelper.IsPosInsideCameraViewPort(flat, 0, 1.099f * 512, 0));
        Assert.False(LuaHelper.IsPosInsideCameraViewPort(flat, 0, 1.101f * 512, 0));

        Camera noRoll = MakeCamera(new Vector3(3, 10, -8), new Vector3(40, 30, 0), orthographic: false);
        // With no roll, x and z stay as given and only the height drops to 0.
        Assert.Equal(new Vector3(4, 0, 9), Round(LuaHelper.GetCameraRayPosition(noRoll, new Vector3(4, 7, 9))));

        LuaHelper.ScreenToWorldPointForOrthoCam(MakeCamera(new Vector3(3, 10, 2), new Vector3(90, 0, 0), true), 512, 512, out float x, out float y, out float z);
        Assert.Equal(new Vector3(3, 0, 2), Round(new Vector3(x, y, z)));
    }

    /// <summary>
    /// The band runs from (0, 0) to (10, 0) and reaches 2 to each side. Past an end the distance to
    /// that end counts: (11, 1.5) is about 1.8 from (10, 0) and inside, (12, 1.5) is 2.5 away and
    /// outside. The axis point is the projection on the endless line, so it may lie beyond the
    /// ends, and it is zero for a point outside.
    /// </summary>
    [Theory]
    [InlineData(5, 1, true, 5, 0)]
    [InlineData(5, 2.5f, false, 0, 0)]
    [InlineData(-1, 0, true, -1, 0)]
    [InlineData(-2.5f, 0, false, 0, 0)]
    [InlineData(11, 1.5f, true, 11, 0)]
    [InlineData(12, 1.5f, false, 0, 0)]
    public void IsPointInRectangle_is_a_band_with_round_ends(float px, float py, bool inside, float axisX, float axisY)
    {
        Assert.Equal(inside, LuaHelper.IsPointInRectangle(0, 0, 10, 0, px, py, 2, out Vector2 axis));
        Assert.Equal(new Vector2(axisX, axisY), axis);
    }

    [Fact]
    public void OptimizePath_drops_points_that_keep_the_heading_and_closes_the_path()
    {
        // (1, 0, 0) lies on the straight run to (2, 0, 0) and is dropped, while (2, 0, 0) stays
        // because the path turns there.
        Vector3[] path = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(2, 3, 0)];
        Assert.Equal([new(0, 0, 0), new(2, 0, 0), new(2, 3, 0), new(0, 0, 0)], LuaHelper.OptimizePath(path));
        // Closing the path repeats its start, so a single point comes back twice.
        Assert.Equal([new(1, 1, 1), new(1, 1, 1)], LuaHelper.OptimizePath([new(1, 1, 1)]));
    }

    /// <summary>
    /// The camera stands over the collider in all three cases; a name without a number after Field_
    /// gives 0, the same answer as no collider at all.
    /// </summary>
    [Theory]
    [InlineData("Field_12", 12)]
    [InlineData("Tree", 0)]
    [InlineData("Field_x", 0)]
    public void GetFieldIdByMap_reads_the_number_of_the_field_under_the_camera(string name, int id)
    {
        var collider = new Node(name).AddBehaviour<BoxCollider2D>();
        collider.Transform.Position = new Vector3(4, 4, 0);
        Camera camera = MakeCamera(new Vector3(4.2f, 3.9f, -10), Vector3.Zero, orthographic: true);
        Assert.Equal(id, LuaHelper.GetFieldIdByMap(camera, isShow: true));
        // The shown line ends one unit above the camera's x and y on the plane z = 0: 3.9 + 1 =
        // 4.9.
        Assert.Equal(new Vector3(4.2f, 4.9f, 0), LuaHelper.line!.GetPosition(1));
        camera.Transform.Position = new Vector3(10, 10, -10);
        Assert.Equal(0, LuaHelper.GetFieldIdByMap(camera, isShow: false));
    }

    [Fact]
    public void The_desktop_has_no_keyboard_and_no_gyroscope()
    {
        Assert.Equal(0, LuaHelper.GetKeyboardHeight(true));
        Assert.False(LuaHelper.IsSupportGyroscope());
        LuaHelper.ToggleGyroscope(true);
        // The enabled flag follows the toggle even though support was just reported as absent.
        Assert.True(LuaHelper.GetGyroscope().Enabled);
        Assert.Equal(0f, LuaHelper.GetPhoneGameRotAngle());
        // These offsets hold only because the constructor reset the view window.
        Assert.Equal(8f, LuaHelper.GetTerrainCameraViewMaxOffset());
        Assert.Equal(-12f, LuaHelper.GetTerrainCameraViewMinOffset());
    }

    [Fact]
    public void The_gesture_switches_make_one_persistent_library_node()
    {
        LuaHelper.TouchGestureSwitch(false);
        LuaHelper.EnableTouchGesturePinch(true);
        var gestures = Engine.Input.TouchGestures.Instance!;
        // Switching pinch on must not undo the earlier switch that turned the whole component off.
        Assert.False(gestures.Enabled);
        Assert.True(gestures.Node.IsPersistent);
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero, false);
        LuaHelper.AddTouchGestureCamera(camera);
        // Adding the same camera again must not list it twice, or one removal would not empty the
        // list.
        LuaHelper.AddTouchGestureCamera(camera);
        Assert.Single(gestures.Cameras);
        LuaHelper.RemoveTouchGestureCamera(camera);
        Assert.Empty(gestures.Cameras);
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
