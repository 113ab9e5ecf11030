/*
 * Checks a camera's world, viewport and screen conversions against points worked out by hand, and
 * checks that each conversion is undone by its inverse. The tests get their camera from MakeCamera
 * and compare vectors through AssertNear. The z of a viewport or screen point is the distance in
 * front of the camera, which is what lets the inverse conversions recover a world point. xUnit
 * creates a new instance for each test, so every test has its own RenderTestHost and disposes it
 * afterwards.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Mathematics;
using Plane = Engine.Mathematics.Plane;

namespace Engine.Tests.Rendering;

/// <summary>Conversions of an 800 by 600 camera at (0, 0, -10) looking along +z, against hand-computed points.</summary>
[Collection("Engine")]
public sealed class CameraConversionTests : IDisposable
{
    private const float Epsilon = 1e-3f;
    private readonly RenderTestHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>projection, world point, expected viewport point, expected screen point.</summary>
    [Theory]
    [InlineData(false, 0f, 0f, 0f, 0.5f, 0.5f, 10f, 400f, 300f)]
    [InlineData(false, 1f, 1f, 0f, 0.5649519f, 0.5866025f, 10f, 451.96152f, 351.96152f)]
    [InlineData(false, -2f, 3f, 5f, 0.4133975f, 0.6732051f, 15f, 330.718f, 403.923f)]
    [InlineData(true, 0f, 0f, 0f, 0.5f, 0.5f, 10f, 400f, 300f)]
    [InlineData(true, 1f, 1f, 0f, 0.575f, 0.6f, 10f, 460f, 360f)]
    [InlineData(true, -2f, 3f, 5f, 0.35f, 0.8f, 15f, 280f, 480f)]
    public void WorldToViewportAndScreenAndBack(bool orthographic, float x, float y, float z, float vx, float vy, float vz, float sx, float sy)
    {
        // At depth 10 the perspective view is 2 x 10 x tan 30° = 11.547 units high, so y = 1 lands
        // at 0.5 + 1 / 11.547 = 0.5866. The orthographic view is 10 units high at any depth, which
        // gives 0.6. Widths are 4/3 of the heights.
        var camera = MakeCamera(orthographic);
        var world = new Vector3(x, y, z);

        AssertNear(new Vector3(vx, vy, vz), camera.WorldToViewportPoint(world));
        AssertNear(new Vector3(sx, sy, vz), camera.WorldToScreenPoint(world));
        AssertNear(world, camera.ViewportToWorldPoint(new Vector3(vx, vy, vz)));
        AssertNear(world, camera.ScreenToWorldPoint(new Vector3(sx, sy, vz)));
        AssertNear(new Vector3(vx, vy, vz), camera.ScreenToViewportPoint(new Vector3(sx, sy, vz)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenRayThroughAPointHitsTheWorldPointThatProjectsThere(bool orthographic)
    {
        var camera = MakeCamera(orthographic);
        var target = new Vector3(-2f, 3f, 5f);
        var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(target));

        // The plane passes through the target and faces back towards the camera, so the hit must
        // be the target itself under either projection.
        var plane = new Plane(-Vector3.UnitZ, target);
        Assert.True(plane.Raycast(ray, out float distance));
        AssertNear(target, ray.GetPoint(distance));
        AssertNear(new Vector3(0, 0, 1), camera.ScreenPointToRay(new Vector3(400, 300, 0)).Direction);
        // Rays start on the near plane rather than at the camera's position.
        Assert.Equal(-10f + camera.NearClipPlane, camera.ScreenPointToRay(new Vector3(400, 300, 0)).Origin.Z, 3);
    }

    [Fact]
    public void CameraLookingDownSeesPlusZAsUp()
    {
        var camera = MakeCamera(orthographic: true);
        camera.Transform.Position = new Vector3(0, 10, 0);
        // A quarter turn about x takes +z to -y and +y to +z, so z = 2 lies 2 of 10 units above
        // the centre: 0.5 + 0.2 = 0.7.
        camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        AssertNear(new Vector3(0.575f, 0.7f, 10f), camera.WorldToViewportPoint(new Vector3(1, 0, 2)));
    }

    [Fact]
    public void CameraRectOffsetsScreenPoints()
    {
        var camera = MakeCamera(orthographic: true);
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);

        Assert.Equal(new Rect(400, 0, 400, 600), camera.PixelRect);
        // The world origin falls in the middle of the right half of the screen: 400 + 400 / 2 =
        // 600.
        AssertNear(new Vector3(600, 300, 10), camera.WorldToScreenPoint(Vector3.Zero));
        // Half-width is 5 x 400 / 600 units, so one unit right is 0.15 of the rectangle.
        AssertNear(new Vector3(0.65f, 0.5f, 10), camera.WorldToViewportPoint(new Vector3(1, 0, 0)));
    }

    private static Camera MakeCamera(bool orthographic)
    {
        var camera = RenderTestHost.AddCamera("Cam", new Vector3(0, 0, -10));
        camera.Orthographic = orthographic;
        return camera;
    }

    /// <summary>
    /// The tolerance grows with the expected length: a screen point such as (400, 300, 10) is about
    /// 500 long and may be off by half a pixel, while vectors no longer than 1 get 0.001.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Epsilon * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
}
