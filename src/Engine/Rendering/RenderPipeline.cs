using Engine.Backend;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Renders the frame: every enabled camera in ascending depth into the off-screen frame target (or its own
/// target), then the frame target is presented on the window. Captures and post-processing therefore always read
/// ordinary targets. A host installs a backend and hands <see cref="FrameRenderer"/> to the frame loop.
/// </summary>
public static class RenderPipeline
{
    public const string FrameTargetName = "_FrameTarget";

    private static RenderContext? s_context;

    // The cameras of the frame being rendered, by depth; kept between frames so a frame allocates no list.
    private static readonly List<Camera> s_cameras = [];
    private static bool s_inFrame;

    public static IRenderBackend? Backend { get; private set; }

    /// <summary>Runs before the cameras each frame (the widget canvases bring their layout and meshes up to date).</summary>
    internal static event Action? FrameStarting;

    /// <summary>
    /// Draws over the cameras' output into the frame target before it is presented (screen-overlay canvases); told
    /// whether a camera painted the frame (else it clears it first) and answers whether it drew anything.
    /// </summary>
    internal static Func<RenderContext, bool, bool>? OverlayDrawer { get; set; }

    /// <summary>The off-screen target of the frame, the size of the screen, 24-bit depth with stencil. Null before a backend is installed.</summary>
    public static RenderTarget? FrameTarget { get; private set; }

    /// <summary>What the frame loop calls once per frame (<see cref="HostOptions.Renderer"/>).</summary>
    public static IFrameRenderer FrameRenderer { get; } = new PipelineFrameRenderer();

    /// <summary>Makes <paramref name="backend"/> the one everything draws through, replacing (and disposing) any earlier one.</summary>
    public static void Install(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, Backend)) return;
        Uninstall();
        Backend = backend;
        s_context = new RenderContext(backend);
        EngineLog.Info($"Rendering through the {backend.Name} backend on {backend.Capabilities.DeviceName} ({backend.Capabilities.DeviceVersion}).");
    }

    /// <summary>Drops the backend; GPU copies it held are gone and are made again under the next backend.</summary>
    public static void Uninstall()
    {
        s_inFrame = false;
        if (Backend is null) return;
        s_context?.Dispose();
        if (FrameTarget is not null) EngineObject.DestroyImmediate(FrameTarget);
        FrameTarget = null;
        RenderTargetPool.Reset();
        Backend.Dispose();
        Backend = null;
        s_context = null;
    }

    /// <summary>Renders all enabled cameras and presents the frame; does nothing without a backend.</summary>
    public static void RenderFrame()
    {
        if (!TryGetContext(out var context)) return;
        var backend = context.Backend;
        backend.BeginFrame();
        context.BeginFrame();
        s_inFrame = true;
        var renderers = Renderer.EnabledRenderers;
        for (int i = 0; i < renderers.Count; i++) renderers[i].IsVisible = false;
        try
        {
            RunHook(() => FrameStarting?.Invoke(), "frame start hook");
            bool framePainted = false;
            Camera.CollectByDepth(s_cameras);
            foreach (var camera in s_cameras)
            {
                if (!camera.IsActiveAndEnabled) continue;
                framePainted |= camera.DrawsIntoFrameTarget;
                try
                {
                    CameraRenderer.Render(camera, context);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, $"rendering camera \"{camera.Node.Name}\"");
                }
            }
            framePainted |= context.FrameTargetBound;
            if (OverlayDrawer is { } overlays) framePainted |= DrawOverlays(overlays, context, framePainted);
            // Without a camera, copy or overlay on the frame target there is nothing to show; the host's backdrop stays.
            if (framePainted) backend.Present(FrameTarget!);
        }
        finally
        {
            Graphics.ClearQueue();
            RenderTargetPool.EndFrame();
            s_inFrame = false;
            backend.EndFrame();
        }
    }

    /// <summary>
    /// Drawing outside the frame's render (a camera rendered or a buffer run from an end-of-frame routine) finds the
    /// device as the window host left it: the scope prepares it as a frame does and hands it back when disposed.
    /// Inside the frame it does nothing.
    /// </summary>
    internal static OutsideFrameScope DrawOutsideFrame(RenderContext context)
    {
        if (s_inFrame) return default;
        s_inFrame = true;
        context.Backend.BeginFrame();
        return new OutsideFrameScope(context);
    }

    internal readonly ref struct OutsideFrameScope(RenderContext? context)
    {
        public void Dispose()
        {
            if (context is null) return;
            s_inFrame = false;
            context.Backend.EndFrame();
        }
    }

    // A method rather than a lambda over the frame's locals, which would allocate its closure every frame.
    private static bool DrawOverlays(Func<RenderContext, bool, bool> overlays, RenderContext context, bool framePainted)
    {
        try
        {
            return overlays(context, framePainted);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "overlay drawing");
            return false;
        }
    }

    private static void RunHook(Action hook, string what)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, what);
        }
    }

    /// <summary>The live context, with the frame target sized to the screen; false without a backend.</summary>
    internal static bool TryGetContext(out RenderContext context)
    {
        MainThreadQueue.AssertMainThread();
        context = s_context!;
        if (s_context is null) return false;
        int width = System.Math.Max(1, Screen.Width), height = System.Math.Max(1, Screen.Height);
        if (FrameTarget is null || FrameTarget.Width != width || FrameTarget.Height != height)
        {
            if (FrameTarget is not null) EngineObject.DestroyImmediate(FrameTarget);
            FrameTarget = new RenderTarget(width, height, 24, RenderTargetFormat.ARGB32, FrameTargetName);
        }
        return true;
    }

    /// <summary>Back to the state of a fresh process: no backend, cameras, renderers, lights, queued draws, pooled targets or global values.</summary>
    public static void Reset()
    {
        Uninstall();
        Camera.Reset();
        s_cameras.Clear();
        Renderer.Reset();
        Light.Reset();
        Graphics.ClearQueue();
        RenderTargetPool.Reset();
        RenderSettings.Reset();
        RenderQuality.Reset();
        AssetGraphics.Reset();
        Shader.ResetGlobals();
        AssetGraphics.Install();
    }

    private sealed class PipelineFrameRenderer : IFrameRenderer
    {
        public void RenderFrame() => RenderPipeline.RenderFrame();
    }
}
