using Engine.Backend;

namespace Engine.Rendering.Gl;

/// <summary>
/// The frame renderer for the raylib window host: installs the rlgl backend on the first frame (when raylib's GL
/// context exists) and then renders each frame through <see cref="RenderPipeline"/>.
/// </summary>
public sealed class RlglFrameRenderer : IFrameRenderer
{
    public void RenderFrame()
    {
        if (RenderPipeline.Backend is not RlglRenderBackend) RenderPipeline.Install(new RlglRenderBackend());
        RenderPipeline.RenderFrame();
    }
}
