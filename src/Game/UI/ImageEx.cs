using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Widgets;
using Engine.Mathematics;

namespace Veltrane.GameFramework;

/// <summary>
/// The game's image control. It remembers its sprite's name and the atlas that holds it, so the atlas module can
/// count references: a new sprite gives the previous atlas back, and so does destroying the image. It draws back
/// the transparent margins the atlas packer trimmed (the shared padding table), draws and hit-tests polygon
/// sprites, crops its sprite to a square, circle or rectangle, turns gray, hides itself through the cull flag
/// without deactivating its node, and counts a filled image's amount up. Building the geometry lives in
/// ImageEx.Mesh.cs, the shapes in ImageEx.Shapes.cs, polygons in ImageEx.Polygon.cs and the count-up in
/// ImageEx.Jump.cs.
/// </summary>
public partial class ImageEx : Image, ICanvasRaycastFilter
{
    public enum ShapeType
    {
        None = 0,
        Square = 1,
        Circle = 2,
        Rectangle = 3,
    }

    public enum ShapeAnchors
    {
        Center = 0,
        Top = 1,
        Bottom = 2,
        Left = 3,
        Right = 4,
        TopLeft = 5,
        TopRight = 6,
        BottomLeft = 7,
        BottomRight = 8,
    }

    public enum CutMode
    {
        Vertical = 1,
        Horizontal = 2,
    }

    private static Dictionary<string, Vector4> m_spritePaddings = new(StringComparer.Ordinal);
    private static Dictionary<string, bool> m_spriteIsPoly = new(StringComparer.Ordinal);

    private bool _initCol;
    private Color _color;
    private readonly AtlasReference m_atlas = new();

    /// <summary>The material uses a gradient over the rect (the layout mirroring reads it).</summary>
    public bool IsGradualMat;

    /// <summary>The sprite came from a web image: no padding or polygon lookup.</summary>
    public bool m_IsUrl;

    /// <summary>The sprite comes from the engine's own packer, which trims nothing: no padding for the native size.</summary>
    [SerializeField] private bool m_UseSpritePacker;

    [SerializeField] private Mask? m_Mask;
    [SerializeField] private ShapeType m_ShapeType;
    [SerializeField] private ShapeAnchors m_ShapeAnchors;
    [SerializeField] private Vector2 m_ShapeAnchorsOffSet;
    [SerializeField] private bool m_ShapeAnchorsCalPadding;
    [SerializeField] private float m_ShapeScale = 1f;
    [SerializeField] private int m_CircleShape_Segements = 25;
    [SerializeField] private float m_CircleShape_FillPercent = 1f;
    [SerializeField] private CutMode m_RectangleShape_CutMode = CutMode.Vertical;
    [SerializeField] private bool m_UsePolyRaycastTarget;
    [SerializeField] private bool m_UsePolyMesh;

    /// <summary>The colour of a gray image.</summary>
    public static Color GrayColor { get; set; } = new(0f, 0f, 0f, 1f);

    public static IReadOnlyDictionary<string, Vector4> PaddingConfig => m_spritePaddings;
    public static IReadOnlyDictionary<string, bool> IsPolyConfig => m_spriteIsPoly;

    /// <summary>The sprite data shown (from the atlas module).</summary>
    public SpriteAsset? sprite { get; private set; }

    /// <summary>The material data shown; null means the interface default.</summary>
    public MaterialAsset? material { get; private set; }

    /// <summary>The atlas packer's name of the sprite shown, which its padding and polygon flag are listed under.</summary>
    [SerializeField] private string m_SpriteName = string.Empty;

    public string SpriteName => m_SpriteName;

    public string CurrentAtlasName => m_atlas.AtlasName;

    public bool UseSpritePacker { get => m_UseSpritePacker; set => m_UseSpritePacker = value; }

    /// <summary>A mask this image was cached against, or none.</summary>
    public Mask? CachedMask { get => m_Mask; set => m_Mask = value; }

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

    public ShapeType shapeType { get => m_ShapeType; set => SetShape(ref m_ShapeType, value); }
    public ShapeAnchors shapeAnchorsType { get => m_ShapeAnchors; set => SetShape(ref m_ShapeAnchors, value); }
    public Vector2 shapeAnchorsOffSet { get => m_ShapeAnchorsOffSet; set => SetShape(ref m_ShapeAnchorsOffSet, value); }
    public bool shapeAnchorsCalPadding { get => m_ShapeAnchorsCalPadding; set => SetShape(ref m_ShapeAnchorsCalPadding, value); }
    public float shapeScale { get => m_ShapeScale; set => SetShape(ref m_ShapeScale, value); }
    public int circleShape_Segements { get => m_CircleShape_Segements; set => SetShape(ref m_CircleShape_Segements, value); }
    public float circleShape_FillPercent { get => m_CircleShape_FillPercent; set => SetShape(ref m_CircleShape_FillPercent, value); }
    public CutMode cutMode { get => m_RectangleShape_CutMode; set => SetShape(ref m_RectangleShape_CutMode, value); }
    public bool usePolyRaycastTarget { get => m_UsePolyRaycastTarget; set => SetShape(ref m_UsePolyRaycastTarget, value); }
    public bool usePolyMesh { get => m_UsePolyMesh; set => SetShape(ref m_UsePolyMesh, value); }

    /// <summary>Keeps the given map itself (not a copy): the atlas module fills it and every image reads it.</summary>
    public static void SetPaddingConfig(Dictionary<string, Vector4> paddings) =>
        m_spritePaddings = paddings ?? throw new ArgumentNullException(nameof(paddings));

    public static void SetIsPolyConfig(Dictionary<string, bool> isPoly) =>
        m_spriteIsPoly = isPoly ?? throw new ArgumentNullException(nameof(isPoly));

    /// <summary>
    /// Shows a sprite with a material (null clears it) and records the sprite's atlas, giving the previous one back.
    /// The material is compared by reference, so a copy of the same material is taken.
    /// </summary>
    public void SetImage(MaterialAsset? newMaterial, SpriteAsset? newSprite)
    {
        ShowSprite(newSprite);
        if (!ReferenceEquals(material, newMaterial) || newMaterial is null)
        {
            material = newMaterial;
            Material = AssetGraphics.Material(newMaterial);
        }
        SetCurrentAtlasName(newSprite is null ? string.Empty : AtlasModule.Instance?.GetAtlasName(newSprite.Name) ?? string.Empty);
    }

    /// <summary>Shows a sprite with the interface's default material; the held atlas stays as it is.</summary>
    public void SetSprite(SpriteAsset? newSprite)
    {
        ShowSprite(newSprite);
        material = null;
        Material = null;
    }

    /// <summary>Holds a new atlas, giving one reference of the previous one back to the atlas module.</summary>
    public void SetCurrentAtlasName(string atlasName) => m_atlas.Hold(atlasName);

    /// <summary>True sets the shared gray colour; false restores the colour the image had before the first call.</summary>
    public void SetGray(bool isGray)
    {
        if (!_initCol)
        {
            _initCol = true;
            _color = Color;
        }
        Color = isGray ? GrayColor : _color;
    }

    /// <summary>The trimmed margins of the sprite (left, bottom, right, top, in pixels); zero when unknown.</summary>
    public Vector4 GetPadding() =>
        !m_IsUrl && m_SpriteName.Length > 0 && m_spritePaddings.TryGetValue(m_SpriteName, out var padding) ? padding : Vector4.Zero;

    /// <summary>Whether the sprite was packed as a polygon; false when unknown.</summary>
    public bool GetIsPoly() =>
        !m_IsUrl && m_SpriteName.Length > 0 && m_spriteIsPoly.TryGetValue(m_SpriteName, out bool isPoly) && isPoly;

    /// <summary>The untrimmed sprite's size (the packer's sprite with its padding), or the plain size for the engine's packer.</summary>
    public override void SetNativeSize()
    {
        if (ActiveSprite is not { } s) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        var size = new Vector2(s.Rect.Width, s.Rect.Height);
        if (!m_UseSpritePacker)
        {
            var padding = GetPadding();
            size += new Vector2(padding.X + padding.Z, padding.Y + padding.W);
        }
        rt.SizeDelta = size / PixelsPerUnit;
        SetAllDirty();
    }

    /// <summary>Width <paramref name="w"/>, height following the sprite's aspect.</summary>
    public void SetPreferredWidth(float w)
    {
        if (ActiveSprite is not { Rect.Width: > 0 } s) return;
        RectTransform.SizeDelta = new Vector2(w, w * s.Rect.Height / s.Rect.Width);
    }

    /// <summary>Height <paramref name="h"/>, width following the sprite's aspect.</summary>
    public void SetPreferredHeight(float h)
    {
        if (ActiveSprite is not { Rect.Height: > 0 } s) return;
        RectTransform.SizeDelta = new Vector2(h * s.Rect.Width / s.Rect.Height, h);
    }

    protected override void OnDestroy()
    {
        ClearJump();
        m_atlas.Release();
        base.OnDestroy();
    }

    private void ShowSprite(SpriteAsset? newSprite)
    {
        sprite = newSprite;
        m_SpriteName = newSprite?.Name ?? string.Empty;
        Sprite = AssetGraphics.Sprite(newSprite);
    }

    private void SetShape<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }
}
