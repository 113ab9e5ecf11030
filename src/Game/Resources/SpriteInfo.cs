using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>What an image control needs to show one sprite; atlases read from a plain bundle carry no material.</summary>
public sealed class SpriteInfo
{
    public SpriteInfo(MaterialAsset? material, SpriteAsset? sprite)
    {
        this.material = material;
        this.sprite = sprite;
    }

    public MaterialAsset? material;
    public SpriteAsset? sprite;

    /// <summary>Shows the sprite; the image remembers the sprite's atlas and gives back the one it showed before.</summary>
    public void SetToImage(ImageEx image)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.SetImage(material, sprite);
    }

    public void SetToImage(ImageEffect image)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.SetImage(material, sprite);
    }
}
