namespace Engine.Rendering;

/// <summary>
/// Implemented by behaviours on a camera's node that post-process its image in the image-effects stage: each gets
/// the image so far and must write the next one into <paramref name="destination"/>, in the order of the node's
/// behaviours.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTarget source, RenderTarget destination);
}
