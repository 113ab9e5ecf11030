using Engine.Assets;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The effect image control as far as the atlas module needs it: a new sprite records its atlas and gives the
/// previous one back; the material is the control's own; nothing is given back when it is destroyed.
/// </summary>
public class ImageEffect : Behaviour
{
    private string m_currentAtlasName = string.Empty;

    public SpriteAsset? sprite { get; private set; }

    public string CurrentAtlasName => m_currentAtlasName;

    public void SetImage(MaterialAsset? material, SpriteAsset? newSprite)
    {
        sprite = newSprite;
        if (m_currentAtlasName.Length > 0)
            AtlasModule.Instance?.DiscardAtlas(m_currentAtlasName);
        m_currentAtlasName = newSprite is null ? string.Empty : AtlasModule.Instance?.GetAtlasName(newSprite.Name) ?? string.Empty;
    }
}
