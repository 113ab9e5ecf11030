using System.Numerics;
using Engine.Assets;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The image control as far as the atlas module needs it: it shows a sprite with a material, remembers the atlas
/// of that sprite, gives the previous atlas back when it gets a new sprite and when it is destroyed, and keeps the
/// padding and polygon tables that every image control shares. The interface widgets build the drawing on this.
/// </summary>
public class ImageEx : Behaviour
{
    private static Dictionary<string, Vector4> s_paddingConfig = new(StringComparer.Ordinal);
    private static Dictionary<string, bool> s_isPolyConfig = new(StringComparer.Ordinal);

    private string m_currentAtlasName = string.Empty;

    public SpriteAsset? sprite { get; private set; }

    public MaterialAsset? material { get; private set; }

    public string m_SpriteName { get; private set; } = string.Empty;

    public string CurrentAtlasName => m_currentAtlasName;

    public static IReadOnlyDictionary<string, Vector4> PaddingConfig => s_paddingConfig;

    public static IReadOnlyDictionary<string, bool> IsPolyConfig => s_isPolyConfig;

    /// <summary>Keeps the given table itself (not a copy): the atlas module fills it and every image reads it.</summary>
    public static void SetPaddingConfig(Dictionary<string, Vector4> paddings) => s_paddingConfig = paddings ?? throw new ArgumentNullException(nameof(paddings));

    public static void SetIsPolyConfig(Dictionary<string, bool> isPoly) => s_isPolyConfig = isPoly ?? throw new ArgumentNullException(nameof(isPoly));

    public void SetImage(MaterialAsset? newMaterial, SpriteAsset? newSprite)
    {
        sprite = newSprite;
        m_SpriteName = newSprite?.Name ?? string.Empty;
        material = newMaterial;
        SetCurrentAtlasName(newSprite is null ? string.Empty : AtlasModule.Instance?.GetAtlasName(newSprite.Name) ?? string.Empty);
    }

    public void SetCurrentAtlasName(string atlasName)
    {
        if (m_currentAtlasName.Length > 0)
            AtlasModule.Instance?.DiscardAtlas(m_currentAtlasName);
        m_currentAtlasName = atlasName ?? string.Empty;
    }

    protected override void OnDestroy() => SetCurrentAtlasName(string.Empty);
}
