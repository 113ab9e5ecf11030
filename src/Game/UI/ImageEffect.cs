using Engine.Assets;
using Engine.Rendering;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// A lighter image control for effect materials: a new sprite records its atlas and gives the previous one back;
/// its material stays its own; nothing is given back when it is destroyed.
/// </summary>
public class ImageEffect : Image
{
    private readonly AtlasReference m_atlas = new();

    public SpriteAsset? sprite { get; private set; }

    public string CurrentAtlasName => m_atlas.AtlasName;

    /// <summary>Shows the sprite and records its atlas; the material argument is not used.</summary>
    public void SetImage(MaterialAsset? material, SpriteAsset? newSprite)
    {
        _ = material;
        sprite = newSprite;
        Sprite = AssetGraphics.Sprite(newSprite);
        SetCurrentAtlasName(newSprite is null ? string.Empty : AtlasModule.Instance?.GetAtlasName(newSprite.Name) ?? string.Empty);
    }

    public void SetCurrentAtlasName(string atlasName) => m_atlas.Hold(atlasName);
}
