using Engine.Backend;

namespace Engine.Rendering.Gl;

/// <summary>
/// The frame renderer for the raylib window host: installs the rlgl backend when the engine starts (the host has
/// opened the window, so raylib's GL context exists) and then renders each frame through <see cref="RenderPipeline"/>.
/// </summary>
public sealed class RlglFrameRenderer : IFrameRenderer
{
    public void Start() => Install();

    public void RenderFrame()
    {
        Install();
        RenderPipeline.RenderFrame();
    }

    private static void Install()
    {
        if (RenderPipeline.Backend is not RlglRenderBackend) RenderPipeline.Install(new RlglRenderBackend());
    }
}
