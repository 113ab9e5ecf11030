using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Widgets;
using Engine.Mathematics;

namespace Veltrane.GameFramework;

/// <summary>
/// The game's image control. It remembers its sprite's name and the atlas that holds it, so the atlas module can
/// count references: a new sprite gives the previous atlas back, and so does destroying the image. It can hide
/// itself through the cull flag without deactivating its node, and turn gray. The padding and polygon tables of
/// the atlas packer are shared by every image.
/// </summary>
public class ImageEx : Image
{
    private static Dictionary<string, Vector4> s_spritePaddings = new(StringComparer.Ordinal);
    private static Dictionary<string, bool> s_spriteIsPoly = new(StringComparer.Ordinal);

    private bool m_initColor;
    private Color m_ownColor;
    private readonly AtlasReference m_atlas = new();

    /// <summary>The colour of a gray image.</summary>
    public static Color GrayColor { get; set; } = new(0f, 0f, 0f, 1f);

    public static IReadOnlyDictionary<string, Vector4> PaddingConfig => s_spritePaddings;
    public static IReadOnlyDictionary<string, bool> IsPolyConfig => s_spriteIsPoly;

    /// <summary>The sprite data shown (from the atlas module).</summary>
    public SpriteAsset? sprite { get; private set; }

    /// <summary>The material data shown; null means the interface default.</summary>
    public MaterialAsset? material { get; private set; }

    public string m_SpriteName { get; private set; } = string.Empty;

    public string CurrentAtlasName => m_atlas.AtlasName;

    /// <summary>The sprite came from a web image: no padding or polygon lookup.</summary>
    public bool m_IsUrl { get; set; }

    /// <summary>Hidden while set; the node stays active (the script bridge's active-state setter uses it).</summary>
    public bool m_Cull
    {
        get => CanvasRenderer.Cull;
        set
        {
            if (CanvasRenderer.Cull == value) return;
            CanvasRenderer.Cull = value;
            OnCullingChanged();
        }
    }

    /// <summary>Keeps the given map itself (not a copy): the atlas module fills it and every image reads it.</summary>
    public static void SetPaddingConfig(Dictionary<string, Vector4> paddings) =>
        s_spritePaddings = paddings ?? throw new ArgumentNullException(nameof(paddings));

    public static void SetIsPolyConfig(Dictionary<string, bool> isPoly) =>
        s_spriteIsPoly = isPoly ?? throw new ArgumentNullException(nameof(isPoly));

    /// <summary>Shows a sprite with a material (null clears it) and records the sprite's atlas, giving the previous one back.</summary>
    public void SetImage(MaterialAsset? newMaterial, SpriteAsset? newSprite)
    {
        sprite = newSprite;
        m_SpriteName = newSprite?.Name ?? string.Empty;
        Sprite = AssetGraphics.Sprite(newSprite);
        // A material of the same name is not set again.
        if (!string.Equals(material?.Name, newMaterial?.Name, StringComparison.Ordinal) || newMaterial is null)
        {
            material = newMaterial;
            Material = Engine.Rendering.AssetGraphics.Material(newMaterial);
        }
        SetCurrentAtlasName(newSprite is null ? string.Empty : AtlasModule.Instance?.GetAtlasName(newSprite.Name) ?? string.Empty);
    }

    /// <summary>Holds a new atlas, giving one reference of the previous one back to the atlas module.</summary>
    public void SetCurrentAtlasName(string atlasName) => m_atlas.Hold(atlasName);

    /// <summary>True sets the shared gray colour; false restores the colour the image had before the first call.</summary>
    public void SetGray(bool isGray)
    {
        if (!m_initColor)
        {
            m_initColor = true;
            m_ownColor = Color;
        }
        Color = isGray ? GrayColor : m_ownColor;
    }

    /// <summary>The trimmed margins of the sprite (left, bottom, right, top, in pixels); zero when unknown.</summary>
    public Vector4 GetPadding() =>
        !m_IsUrl && m_SpriteName.Length > 0 && s_spritePaddings.TryGetValue(m_SpriteName, out var padding) ? padding : Vector4.Zero;

    /// <summary>Whether the sprite was packed as a polygon; false when unknown.</summary>
    public bool GetIsPoly() =>
        !m_IsUrl && m_SpriteName.Length > 0 && s_spriteIsPoly.TryGetValue(m_SpriteName, out bool isPoly) && isPoly;

    protected override void OnDestroy()
    {
        m_atlas.Release();
        base.OnDestroy();
    }
}
