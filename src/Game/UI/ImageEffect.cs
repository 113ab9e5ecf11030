using Engine.Assets;
using Engine.Rendering;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// A lighter image control for effect materials: a new sprite records its atlas and gives the previous one back,
/// and so does destroying it; its material stays its own. With <see cref="m_useUV1"/> every vertex carries its
/// position normalised over the rect in its second uv channel.
/// </summary>
public class ImageEffect : Image
{
    private readonly AtlasReference m_atlas = new();

    public bool m_useUV1;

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

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        if (m_useUV1) RectUv1.Write(vh, RectTransform.Rect);
    }

    protected override void OnDestroy()
    {
        m_atlas.Release();
        base.OnDestroy();
    }
}
