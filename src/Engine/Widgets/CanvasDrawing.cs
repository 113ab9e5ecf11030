using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Widgets;

/// <summary>
/// Connects canvases to the frame: before the cameras render, every root canvas updates; screen-overlay canvases
/// are drawn over the cameras' output in ascending sorting order, in screen pixels, with the stencil cleared for
/// their masks; camera and world canvases are drawn by their camera after its transparent stage, through a
/// command buffer refilled whenever the canvas rebuilt.
/// </summary>
internal static class CanvasDrawing
{
    private const float OverlayDepthRange = 1000f;
    private static readonly Dictionary<Canvas, CameraHook> s_cameraHooks = [];
    private static bool s_hooked;

    /// <summary>What an overlay canvas is drawn over when no camera drew the frame (the window host's backdrop colour).</summary>
    public static Color OverlayBackdrop { get; set; } = Color.FromBytes(24, 26, 32);

    public static void EnsureHooked()
    {
        if (s_hooked) return;
        s_hooked = true;
        RenderPipeline.FrameStarting += OnFrameStarting;
        RenderPipeline.OverlayDrawer = DrawOverlays;
    }

    public static void Reset()
    {
        foreach (var hook in s_cameraHooks.Values) hook.Detach();
        s_cameraHooks.Clear();
    }

    private static void OnFrameStarting()
    {
        Canvas.ForceUpdateCanvases();
        RefreshCameraHooks();
    }

    private static IEnumerable<Canvas> DrawnRoots(RenderMode? mode) =>
        Canvas.Roots.Where(c => c.IsActiveAndEnabled && c.IsRootCanvas && (mode is null || c.RenderMode == mode)).OrderBy(c => c.SortingOrder);

    private static bool DrawOverlays(RenderContext context, bool framePainted)
    {
        var frame = RenderPipeline.FrameTarget;
        if (frame is null) return false;
        var overlays = DrawnRoots(RenderMode.ScreenSpaceOverlay).ToList();
        if (overlays.Count == 0) return false;
        context.Backend.Annotate("stage overlay canvases");
        context.SetTarget(new TargetBinding(frame, frame, new Rect(0, 0, frame.Width, frame.Height)));
        context.SetViewProjection(Matrix4x4.Identity, PixelProjection(frame.Width, frame.Height));
        // Without a camera the frame target still holds the last frame: start from the backdrop.
        context.Clear(framePainted ? ClearFlags.Stencil : ClearFlags.All, OverlayBackdrop);
        foreach (var canvas in overlays)
        {
            if (canvas.Batcher is not { Mesh: { } mesh } batcher) continue;
            var matrix = canvas.Transform.LocalToWorld;
            foreach (var batch in batcher.Batches)
                context.DrawMesh(mesh, batch.SubMesh, batch.Material, -1, new ShaderInputs(batch.Material, batch.Block), matrix);
        }
        return true;
    }

    /// <summary>Screen pixels (origin bottom-left) to clip space, depth -1000..1000.</summary>
    private static Matrix4x4 PixelProjection(int width, int height) => new(
        2f / width, 0, 0, 0,
        0, 2f / height, 0, 0,
        0, 0, 1f / OverlayDepthRange, 0,
        -1f, -1f, 0, 1);

    private static void RefreshCameraHooks()
    {
        var wanted = DrawnRoots(null).Where(c => c.RenderMode != RenderMode.ScreenSpaceOverlay).ToList();
        foreach (var canvas in s_cameraHooks.Keys.Where(c => !wanted.Contains(c)).ToList())
        {
            s_cameraHooks[canvas].Detach();
            s_cameraHooks.Remove(canvas);
        }
        foreach (var canvas in wanted)
        {
            var camera = canvas.WorldCamera ?? Camera.Main;
            if (!s_cameraHooks.TryGetValue(canvas, out var hook)) s_cameraHooks[canvas] = hook = new CameraHook(canvas);
            hook.Refresh(camera);
        }
    }

    /// <summary>A canvas's command buffer on the camera that draws it.</summary>
    private sealed class CameraHook
    {
        private readonly Canvas m_canvas;
        private readonly CommandBuffer m_buffer;
        private Camera? m_camera;
        private int m_version = -1;
        private Matrix4x4 m_matrix;

        public CameraHook(Canvas canvas)
        {
            m_canvas = canvas;
            m_buffer = new CommandBuffer($"Canvas {canvas.Node.Name}");
        }

        public void Refresh(Camera? camera)
        {
            if (!ReferenceEquals(camera, m_camera))
            {
                Detach();
                m_camera = camera;
                camera?.AddCommandBuffer(CameraEvent.AfterForwardAlpha, m_buffer);
            }
            var batcher = m_canvas.Batcher;
            var matrix = m_canvas.Transform.LocalToWorld;
            if (batcher is null || (batcher.Version == m_version && matrix == m_matrix)) return;
            m_version = batcher.Version;
            m_matrix = matrix;
            m_buffer.Clear();
            if (batcher.Mesh is not { } mesh) return;
            foreach (var batch in batcher.Batches)
                m_buffer.DrawMesh(mesh, matrix, batch.Material, batch.SubMesh, -1, batch.Block);
        }

        public void Detach()
        {
            if (m_camera is { IsDestroyed: false } camera) camera.RemoveCommandBuffer(CameraEvent.AfterForwardAlpha, m_buffer);
            m_camera = null;
        }
    }
}
