using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Text;
using Engine.Mathematics;

namespace Engine.Widgets;

/// <summary>
/// Draws a string with a font through a <see cref="TextGenerator"/>: one quad per drawn character, laid out in
/// the rectangle by the alignment, wrap, overflow and best-fit settings. It lays out at the canvas's scale so
/// glyphs are rasterised at their drawn size, and regenerates when its font's glyph texture is rebuilt.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    [SerializeField] private string m_text = "";
    private Font? m_font;
    [SerializeField] private int m_fontSize = 14;
    [SerializeField] private FontStyle m_fontStyle;
    [SerializeField] private float m_lineSpacing = 1f;
    [SerializeField] private bool m_richText = true;
    [SerializeField] private TextAnchor m_alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode m_horizontalOverflow;
    [SerializeField] private VerticalWrapMode m_verticalOverflow;
    [SerializeField] private bool m_bestFit;
    [SerializeField] private int m_minSize = 10;
    [SerializeField] private int m_maxSize = 40;
    private TextGenerator? m_generator;
    private TextGenerator? m_layoutGenerator;

    /// <summary>The string shown; setting the same string again does nothing.</summary>
    public virtual string TextValue
    {
        get => m_text;
        set
        {
            value ??= "";
            if (string.Equals(m_text, value, StringComparison.Ordinal)) return;
            m_text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public Font Font
    {
        get => m_font ??= Font.Default;
        set
        {
            if (ReferenceEquals(m_font, value)) return;
            m_font = value;
            SetAllDirty();
        }
    }

    public int FontSize { get => m_fontSize; set { if (m_fontSize == value) return; m_fontSize = Math.Max(0, value); SetAllDirty(); } }
    public FontStyle FontStyle { get => m_fontStyle; set { m_fontStyle = value; SetAllDirty(); } }
    public float LineSpacing { get => m_lineSpacing; set { m_lineSpacing = value; SetAllDirty(); } }
    public bool SupportRichText { get => m_richText; set { m_richText = value; SetAllDirty(); } }
    public TextAnchor Alignment { get => m_alignment; set { m_alignment = value; SetVerticesDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => m_horizontalOverflow; set { m_horizontalOverflow = value; SetAllDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => m_verticalOverflow; set { m_verticalOverflow = value; SetAllDirty(); } }
    public bool ResizeTextForBestFit { get => m_bestFit; set { m_bestFit = value; SetAllDirty(); } }
    public int ResizeTextMinSize { get => m_minSize; set { m_minSize = value; SetAllDirty(); } }
    public int ResizeTextMaxSize { get => m_maxSize; set { m_maxSize = value; SetAllDirty(); } }

    public override Texture MainTexture => Font.Texture;

    /// <summary>The generator of the drawn layout (glyph quads, characters and lines as last drawn).</summary>
    public TextGenerator CachedTextGenerator => m_generator ??= new TextGenerator();

    /// <summary>A second generator for measuring, so that measuring does not disturb the drawn layout.</summary>
    public TextGenerator CachedTextGeneratorForLayout => m_layoutGenerator ??= new TextGenerator();

    /// <summary>Generator pixels per canvas unit: the canvas's scale factor.</summary>
    public float PixelsPerUnit => Canvas?.RootCanvas is { } c && c.RenderMode != RenderMode.WorldSpace ? c.ScaleFactor : 1f;

    public float MinWidth => 0f;
    public float MinHeight => 0f;
    public float PreferredWidth => CachedTextGeneratorForLayout.GetPreferredWidth(m_text, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;
    public float PreferredHeight =>
        CachedTextGeneratorForLayout.GetPreferredHeight(m_text, GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0))) / PixelsPerUnit;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>The layout settings for a rectangle of <paramref name="extents"/> canvas units.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        float scale = PixelsPerUnit;
        return new TextGenerationSettings
        {
            Font = Font,
            FontSize = m_fontSize,
            FontStyle = m_fontStyle,
            LineSpacing = m_lineSpacing,
            RichText = m_richText,
            Alignment = m_alignment,
            HorizontalOverflow = m_horizontalOverflow,
            VerticalOverflow = m_verticalOverflow,
            GenerationExtents = extents * scale,
            Pivot = RectTransform.Pivot,
            ScaleFactor = scale,
            ResizeTextForBestFit = m_bestFit,
            ResizeTextMinSize = m_minSize,
            ResizeTextMaxSize = m_maxSize,
            Color = Color,
        };
    }

    /// <summary>The font's glyph texture moved: lay out again.</summary>
    public void FontTextureChanged()
    {
        m_generator?.Invalidate();
        SetVerticesDirty();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Font.TextureRebuilt += OnFontRebuilt;
    }

    protected override void OnDisable()
    {
        Font.TextureRebuilt -= OnFontRebuilt;
        base.OnDisable();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var generator = CachedTextGenerator;
        var rect = RectTransform.Rect;
        if (!generator.Populate(TextForLayout, GetGenerationSettings(rect.Size))) return;
        EmitQuads(vh, generator.Verts, 1f / PixelsPerUnit);
    }

    /// <summary>The string handed to the generator (subclasses process what was assigned before layout).</summary>
    protected virtual string TextForLayout => m_text;

    /// <summary>Adds generated glyph quads, scaled back to canvas units and shifted so the first vertex lands on a whole pixel.</summary>
    protected static void EmitQuads(VertexHelper vh, IReadOnlyList<UIVertex> verts, float unitsPerPixel)
    {
        if (verts.Count == 0) return;
        var first = verts[0].Position;
        var rounding = new Vector2(MathF.Round(first.X) - first.X, MathF.Round(first.Y) - first.Y);
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                var v = verts[i + k];
                v.Position = new Vector3((v.Position.X + rounding.X) * unitsPerPixel, (v.Position.Y + rounding.Y) * unitsPerPixel, 0f);
                quad[k] = v;
            }
            vh.AddUIVertexQuad(quad);
        }
    }

    private void OnFontRebuilt(Font font)
    {
        if (ReferenceEquals(font, m_font ?? Font.Default)) FontTextureChanged();
    }
}
