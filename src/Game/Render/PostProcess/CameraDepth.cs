using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Distances in front of the scene camera in the form the depth-reading passes compare them.</summary>
internal static class CameraDepth
{
    /// <summary>
    /// How far <paramref name="distance"/> lies into the camera's depth range: the viewport depth of the point
    /// (distance - near) ahead of the camera, over (far - near). 0 without a camera.
    /// </summary>
    public static float Fraction01(Camera? camera, float distance)
    {
        if (!EngineObject.IsAlive(camera)) return 0f;
        float near = camera!.NearClipPlane, far = camera.FarClipPlane;
        var point = camera.Transform.Position + camera.Transform.Forward * (distance - near);
        return camera.WorldToViewportPoint(point).Z / (far - near);
    }

    /// <summary>
    /// (near, far, 1 when orthographic else 0, 0): what a shader needs to turn the depth texture's non-linear values
    /// back into the fractions of <see cref="Fraction01"/>.
    /// </summary>
    public static Vector4 ClipPlanes(Camera? camera) => EngineObject.IsAlive(camera)
        ? new Vector4(camera!.NearClipPlane, camera.FarClipPlane, camera.Orthographic ? 1f : 0f, 0f)
        : new Vector4(0.3f, 1000f, 0f, 0f);

    public static readonly int ClipPlanesId = Shader.PropertyToID("_ClipPlanes");
}
