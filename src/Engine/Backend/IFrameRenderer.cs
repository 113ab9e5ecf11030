namespace Engine.Backend;

/// <summary>Draws one frame; the frame loop calls it between the after-frame callbacks and the end-of-frame routines.</summary>
public interface IFrameRenderer
{
    /// <summary>
    /// Called once when the engine starts, before the entry scene is built, so what the scene makes at once (a
    /// material of a supported shader, a target of a supported format) already sees the device.
    /// </summary>
    void Start()
    {
    }

    void RenderFrame();
}
