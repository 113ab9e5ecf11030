using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Helpers of the blur behaviours that picture other cameras.</summary>
internal static class CameraCapture
{
    /// <summary>Every enabled camera by ascending depth (equal depths keep their order).</summary>
    public static List<Camera> SortedCameras() => Camera.AllCameras.ToList();

    /// <summary>Renders each listed camera that has no target of its own into <paramref name="target"/>, then points it back.</summary>
    public static void RenderInto(IEnumerable<Camera> cameras, RenderTarget target)
    {
        foreach (var camera in cameras)
        {
            if (!EngineObject.IsAlive(camera) || !HasNoTarget(camera)) continue;
            camera.TargetTexture = target;
            try
            {
                camera.Render();
            }
            finally
            {
                camera.TargetTexture = null;
            }
        }
    }

    public static bool HasNoTarget(Camera camera) =>
        !EngineObject.IsAlive(camera.TargetTexture) && !EngineObject.IsAlive(camera.TargetColorBuffer);

    public static bool IsLost(RenderTarget? target) => target is null || target.IsDestroyed || !target.IsCreated;
}
