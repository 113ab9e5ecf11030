using Engine.Assets;
using Engine.Rendering;

namespace Engine.Web;

/// <summary>Decodes the body (PNG or JPEG) into a readable texture: its pixels stay on the CPU side too.</summary>
public sealed class TextureDownloadHandler(string name) : BufferDownloadHandler
{
    /// <summary>The texture; null until a successful body decoded.</summary>
    public Texture2D? Texture { get; private set; }

    protected override void ReceiveBody(ReadOnlySpan<byte> body)
    {
        TextureAsset? image = TextureAsset.FromImage(name, body, out string error);
        if (image is null)
        {
            Error = $"The body is not an image: {error}";
            return;
        }
        Texture2D texture = Texture2D.FromRgba32(image.Width, image.Height, image.Pixels, name);
        texture.Apply();
        Texture = texture;
    }
}
