namespace Engine.Backend;

/// <summary>Draws one frame; the frame loop calls it between the after-frame callbacks and the end-of-frame routines.</summary>
public interface IFrameRenderer
{
    void RenderFrame();
}
