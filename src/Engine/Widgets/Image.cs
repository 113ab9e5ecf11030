/*
 * Turns a sprite and its drawing settings into quads, and reports the sprite's size to layout.
 * Property setters store a value and mark what it affects as dirty; when the geometry is next
 * read, the base class calls OnPopulateMesh, which picks one of the Generate methods or a single
 * quad. Everything is drawn from ActiveSprite, so an override sprite replaces the normal one in
 * texture, layout size and mesh alike. PixelsPerUnit links the two measures in use: positions are
 * in canvas units, while borders and sprite rectangles are in sprite pixels.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Mathematics;

namespace Engine.Widgets;

/// <summary>
/// Draws a sprite: stretched over the rectangle (simple, optionally keeping the sprite's aspect), nine-sliced by
/// the sprite's border, tiled, or filled to an amount horizontally, vertically or radially from an origin.
/// Without a sprite it draws its colour over the rectangle.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    public enum ImageType
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    [SerializeField] private Sprite? m_sprite;
    private Sprite? m_overrideSprite;
    [SerializeField] private ImageType m_type;
    [SerializeField] private bool m_preserveAspect;
    [SerializeField] private bool m_fillCenter = true;
    [SerializeField] private FillMethod m_fillMethod = FillMethod.Radial360;
    [SerializeField] private float m_fillAmount = 1f;
    [SerializeField] private bool m_fillClockwise = true;
    [SerializeField] private int m_fillOrigin;
    [SerializeField] private float m_pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => m_sprite;
        set
        {
            if (ReferenceEquals(m_sprite, value)) return;
            m_sprite = value;
            // A new sprite can change the preferred size, the geometry and the texture, so layout,
            // vertices and material are all marked.
            SetAllDirty();
        }
    }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set (what a sprite-swap transition uses).</summary>
    public Sprite? OverrideSprite
    {
        get => m_overrideSprite ?? m_sprite;
        set
        {
            m_overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>
    /// The type also changes the preferred size, since sliced and tiled images report only their
    /// borders, so layout is marked as well. The settings below only reshape the mesh.
    /// </summary>
    public ImageType Type { get => m_type; set { m_type = value; SetAllDirty(); } }
    public bool PreserveAspect { get => m_preserveAspect; set { m_preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => m_fillCenter; set { m_fillCenter = value; SetVerticesDirty(); } }
    public FillMethod Method { get => m_fillMethod; set { m_fillMethod = value; SetVerticesDirty(); } }

    public float FillAmount
    {
        get => m_fillAmount;
        set
        {
            // Clamping comes before the comparison, so setting 1.5 on a full image counts as no
            // change and causes no rebuild.
            value = Math.Clamp(value, 0f, 1f);
            if (value == m_fillAmount) return;
            m_fillAmount = value;
            SetVerticesDirty();
        }
    }

    public bool FillClockwise { get => m_fillClockwise; set { m_fillClockwise = value; SetVerticesDirty(); } }
    /// <summary>
    /// The meaning depends on the method: horizontal fills start at the right for 1 and otherwise
    /// at the left, vertical ones at the top for 1 and otherwise at the bottom. Radial methods use
    /// 0 to 3 to choose the corner or edge the sweep starts from.
    /// </summary>
    public int FillOrigin { get => m_fillOrigin; set { m_fillOrigin = value; SetVerticesDirty(); } }
    /// <summary>
    /// The lower limit keeps PixelsPerUnit from reaching zero through this setter, since sizes and
    /// borders are divided by it.
    /// </summary>
    public float PixelsPerUnitMultiplier { get => m_pixelsPerUnitMultiplier; set { m_pixelsPerUnitMultiplier = Math.Max(0.01f, value); SetVerticesDirty(); } }

    /// <summary>
    /// A sprite whose texture is no longer alive falls back to white, so the image is drawn in its
    /// plain colour.
    /// </summary>
    public override Texture MainTexture => ActiveSprite is { } s && Texture.IsAlive(s.Texture) ? s.Texture : Texture2D.WhiteTexture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // A sprite of 200 pixels per unit on a canvas with reference 100 gives 2, so 64 sprite
            // pixels cover 32 canvas units. A missing canvas or sprite counts as 100.
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return (ActiveSprite?.PixelsPerUnit ?? 100f) / reference * m_pixelsPerUnitMultiplier;
        }
    }

    public bool HasBorder => ActiveSprite is { } s && s.Border != Vector4.Zero;

    public virtual float MinWidth => 0f;
    public virtual float MinHeight => 0f;

    /// <summary>
    /// Sliced and tiled images can give up their whole middle, so they only ask for room for the
    /// two borders; the others ask for the full sprite. Without a sprite the answer is 0.
    /// </summary>
    public virtual float PreferredWidth => ActiveSprite is not { } s ? 0f
        : m_type is ImageType.Sliced or ImageType.Tiled ? (s.Border.X + s.Border.Z) / PixelsPerUnit : s.Rect.Width / PixelsPerUnit;

    public virtual float PreferredHeight => ActiveSprite is not { } s ? 0f
        : m_type is ImageType.Sliced or ImageType.Tiled ? (s.Border.Y + s.Border.W) / PixelsPerUnit : s.Rect.Height / PixelsPerUnit;

    public virtual float FlexibleWidth => -1f;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    /// <summary>
    /// Nothing is prepared here because the size properties are computed from the sprite whenever
    /// they are read.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size at the canvas's pixels per unit.</summary>
    public override void SetNativeSize()
    {
        if (ActiveSprite is not { } s) return;
        var rt = RectTransform;
        // The anchors are brought together first, so that SizeDelta stands for the full size and
        // not a difference from the parent's size.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height) / PixelsPerUnit;
        SetAllDirty();
    }

    protected Sprite? ActiveSprite => m_overrideSprite ?? m_sprite;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (ActiveSprite is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (m_type)
        {
            // A sliced image whose sprite has no border has nothing to slice and falls through to
            // the single quad, where preserve aspect applies again. Sliced and tiled drawing use
            // the full rectangle and ignore that setting.
            case ImageType.Sliced when HasBorder:
                GenerateSliced(vh, RectTransform.Rect, Vector4.Zero);
                break;
            case ImageType.Tiled:
                GenerateTiled(vh);
                break;
            case ImageType.Filled:
                GenerateFilled(vh, GetDrawingRect(m_preserveAspect));
                break;
            default:
                AddQuad(vh, GetDrawingRect(m_preserveAspect), Color, OuterUv);
                break;
        }
    }

    /// <summary>The sprite's rectangle in its texture, normalised.</summary>
    protected Rect OuterUv => ActiveSprite?.UvRect ?? new Rect(0, 0, 1, 1);

    /// <summary>The rectangle drawn into: the whole rect, or with preserve aspect the largest rect of the sprite's aspect around the pivot.</summary>
    protected virtual Rect GetDrawingRect(bool preserveAspect)
    {
        var r = RectTransform.Rect;
        // Zero or negative heights are turned away before the two ratios divide by them.
        if (!preserveAspect || ActiveSprite is not { } s || s.Rect.Height <= 0 || r.Height <= 0) return r;
        float spriteRatio = s.Rect.Width / s.Rect.Height, rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        // The sprite is relatively wider, so the full width is kept and the height reduced. A 2:1
        // sprite in a 100 by 100 rectangle becomes 50 high, and a pivot of 0.5 moves it up by 25,
        // half of what is left over.
        if (spriteRatio > rectRatio)
        {
            float height = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - height) * pivot.Y, r.Width, height);
        }
        float width = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - width) * pivot.X, r.Y, width, r.Height);
    }

    /// <summary>
    /// Nine cells: the sprite's border (in canvas units, shrunk evenly when the rect is smaller than both borders)
    /// keeps its size, the edges stretch along one axis and the centre along both. <paramref name="inset"/> moves
    /// the outer edges inwards (left, bottom, right, top), which trimmed atlas sprites need.
    /// </summary>
    protected void GenerateSliced(VertexHelper vh, Rect rect, Vector4 inset)
    {
        // Callers must make sure there is a sprite; OnPopulateMesh returns earlier when there is
        // none.
        var s = ActiveSprite!;
        var outer = OuterUv;
        var border = s.Border / PixelsPerUnit;
        var adjusted = AdjustBorders(border, rect.Size);
        var tex = new Vector2(s.Texture.Width, s.Texture.Height);
        // Four cut positions per axis bound three columns and three rows. Positions use the
        // shrunken border but uvs the border in sprite pixels, so a squeezed corner still shows
        // its whole piece of the sprite. The inset moves only the outermost cuts.
        Span<float> x = [rect.XMin + inset.X, rect.XMin + adjusted.X, rect.XMax - adjusted.Z, rect.XMax - inset.Z];
        Span<float> y = [rect.YMin + inset.Y, rect.YMin + adjusted.Y, rect.YMax - adjusted.W, rect.YMax - inset.W];
        Span<float> u = [outer.XMin, outer.XMin + s.Border.X / tex.X, outer.XMax - s.Border.Z / tex.X, outer.XMax];
        Span<float> v = [outer.YMin, outer.YMin + s.Border.Y / tex.Y, outer.YMax - s.Border.W / tex.Y, outer.YMax];
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        {
            if (!m_fillCenter && i == 1 && j == 1) continue;
            // Cells with no width or height are dropped, such as the middle column when the two
            // borders take up the whole width.
            if (x[i + 1] <= x[i] || y[j + 1] <= y[j]) continue;
            AddQuad(vh, Rect.MinMax(x[i], y[j], x[i + 1], y[j + 1]), Color, Rect.MinMax(u[i], v[j], u[i + 1], v[j + 1]));
        }
    }

    protected static Vector4 AdjustBorders(Vector4 border, Vector2 size)
    {
        float horizontal = border.X + border.Z, vertical = border.Y + border.W;
        // Both sides shrink by the same factor: borders of 30 and 10 in a width of 20 are halved
        // to 15 and 5. Each axis is treated on its own, and the test for a positive sum avoids
        // dividing by zero.
        if (horizontal > size.X && horizontal > 0)
        {
            float f = size.X / horizontal;
            border.X *= f;
            border.Z *= f;
        }
        if (vertical > size.Y && vertical > 0)
        {
            float f = size.Y / vertical;
            border.Y *= f;
            border.W *= f;
        }
        return border;
    }

    /// <summary>The sprite repeated at its native size from the bottom-left, the last row and column cut with their uvs; bordered sprites keep their border as sliced and tile the centre.</summary>
    protected void GenerateTiled(VertexHelper vh)
    {
        var s = ActiveSprite!;
        var rect = RectTransform.Rect;
        var outer = OuterUv;
        var tex = new Vector2(s.Texture.Width, s.Texture.Height);
        var border = HasBorder ? AdjustBorders(s.Border / PixelsPerUnit, rect.Size) : Vector4.Zero;
        // The uv area inside the border is what gets repeated; without a border it is the whole
        // sprite.
        var inner = Rect.MinMax(outer.XMin + s.Border.X / tex.X, outer.YMin + s.Border.Y / tex.Y, outer.XMax - s.Border.Z / tex.X, outer.YMax - s.Border.W / tex.Y);
        if (HasBorder)
        {
            // The centre is switched off for a moment so that GenerateSliced draws only the border
            // cells. The field is written directly because the property's setter would mark the
            // vertices dirty in the middle of the rebuild and so cause another one on the next
            // read.
            bool fill = m_fillCenter;
            m_fillCenter = false;
            GenerateSliced(vh, rect, Vector4.Zero);
            m_fillCenter = fill;
            if (!fill) return;
        }
        var area = Rect.MinMax(rect.XMin + border.X, rect.YMin + border.Y, rect.XMax - border.Z, rect.YMax - border.W);
        float tileW = (s.Rect.Width - s.Border.X - s.Border.Z) / PixelsPerUnit, tileH = (s.Rect.Height - s.Border.Y - s.Border.W) / PixelsPerUnit;
        // A tile size of zero or less would keep the loops below from advancing, so nothing is
        // tiled in that case.
        if (tileW <= 0 || tileH <= 0 || area.Width <= 0 || area.Height <= 0) return;
        const int maxTiles = 16384;
        // The estimate is made before any quad is added: an area of 1000 by 1000 with tiles of 4
        // by 4 would take 62500 tiles, so it becomes one stretched quad.
        if (area.Width / tileW * (area.Height / tileH) > maxTiles)
        {
            // Too many tiles to draw: stretch instead of flooding the mesh.
            AddQuad(vh, area, Color, inner);
            return;
        }
        // The small tolerance stops rounding errors, which build up as y0 advances, from adding a
        // sliver of a row at the end. The columns use the same margin.
        for (float y0 = area.YMin; y0 < area.YMax - 1e-4f; y0 += tileH)
        {
            float y1 = Math.Min(y0 + tileH, area.YMax);
            float vMax = inner.YMin + inner.Height * (y1 - y0) / tileH;
            for (float x0 = area.XMin; x0 < area.XMax - 1e-4f; x0 += tileW)
            {
                float x1 = Math.Min(x0 + tileW, area.XMax);
                // A cut tile shows the same share of the sprite as of its width: in an area of 250
                // with tiles of 100, the third tile is 50 wide and ends halfway through the uv
                // range.
                float uMax = inner.XMin + inner.Width * (x1 - x0) / tileW;
                AddQuad(vh, Rect.MinMax(x0, y0, x1, y1), Color, Rect.MinMax(inner.XMin, inner.YMin, uMax, vMax));
            }
        }
    }

    protected void GenerateFilled(VertexHelper vh, Rect rect)
    {
        if (m_fillAmount < 0.001f) return;
        var uv = OuterUv;
        float x0 = rect.XMin, y0 = rect.YMin, x1 = rect.XMax, y1 = rect.YMax;
        float u0 = uv.XMin, v0 = uv.YMin, u1 = uv.XMax, v1 = uv.YMax;
        if (m_fillMethod == FillMethod.Horizontal)
        {
            float fill = (u1 - u0) * m_fillAmount;
            // Position and uv are cut by the same fraction, so the sprite is uncovered and not
            // squashed. At 0.25 from the right, x0 moves to three quarters of the width and u0 to
            // three quarters of the uv range.
            if (m_fillOrigin == 1) { x0 = x1 - (x1 - x0) * m_fillAmount; u0 = u1 - fill; }
            else { x1 = x0 + (x1 - x0) * m_fillAmount; u1 = u0 + fill; }
            AddQuad(vh, Rect.MinMax(x0, y0, x1, y1), Color, Rect.MinMax(u0, v0, u1, v1));
            return;
        }
        if (m_fillMethod == FillMethod.Vertical)
        {
            float fill = (v1 - v0) * m_fillAmount;
            if (m_fillOrigin == 1) { y0 = y1 - (y1 - y0) * m_fillAmount; v0 = v1 - fill; }
            else { y1 = y0 + (y1 - y0) * m_fillAmount; v1 = v0 + fill; }
            AddQuad(vh, Rect.MinMax(x0, y0, x1, y1), Color, Rect.MinMax(u0, v0, u1, v1));
            return;
        }
        var pos = new Vector4(x0, y0, x1, y1);
        var tex = new Vector4(u0, v0, u1, v1);
        Span<Vector2> xy = stackalloc Vector2[4];
        Span<Vector2> st = stackalloc Vector2[4];
        if (m_fillMethod == FillMethod.Radial90)
        {
            // The whole rectangle is one piece here, with the fill origin passed on as the corner.
            // Positions and uvs go into the cut together so that they stay matched, and a piece is
            // added only when Cut returns true.
            Corners(xy, pos, 0, 1, 0, 1);
            Corners(st, tex, 0, 1, 0, 1);
            if (RadialFill.Cut(xy, st, m_fillAmount, m_fillClockwise, m_fillOrigin)) AddCorners(vh, xy, st);
            return;
        }
        if (m_fillMethod == FillMethod.Radial180)
        {
            for (int side = 0; side < 2; side++)
            {
                // The rectangle is halved across the edge the sweep starts from: origins 0 and 2
                // split it into left and right, the others into upper and lower. Origins above 1
                // swap the halves, so that side 0 is still the half a clockwise sweep enters
                // first.
                int even = m_fillOrigin > 1 ? 1 : 0;
                float fx0, fx1, fy0, fy1;
                if (m_fillOrigin is 0 or 2)
                {
                    fy0 = 0f; fy1 = 1f;
                    (fx0, fx1) = side == even ? (0f, 0.5f) : (0.5f, 1f);
                }
                else
                {
                    fx0 = 0f; fx1 = 1f;
                    (fy0, fy1) = side == even ? (0.5f, 1f) : (0f, 0.5f);
                }
                Corners(xy, pos, fx0, fx1, fy0, fy1);
                Corners(st, tex, fx0, fx1, fy0, fy1);
                // Each half covers half of the amount: 0.75 clockwise gives 1.5 for side 0,
                // clamped to full, and 0.5 for side 1. Counter-clockwise, side 1 fills first.
                float value = m_fillClockwise ? m_fillAmount * 2f - side : m_fillAmount * 2f - (1 - side);
                // The corner index points at the middle of the starting edge. For origin 0 it is 3
                // for the left half and 0 for the right, which in the order of Corners are
                // bottom-right and bottom-left, both the bottom centre of the rectangle.
                if (RadialFill.Cut(xy, st, Math.Clamp(value, 0f, 1f), m_fillClockwise, (side + m_fillOrigin + 3) % 4)) AddCorners(vh, xy, st);
            }
            return;
        }
        for (int corner = 0; corner < 4; corner++)
        {
            // The quarters run clockwise from the bottom-left: bottom-left, top-left, top-right,
            // bottom-right.
            var (fx0, fx1) = corner < 2 ? (0f, 0.5f) : (0.5f, 1f);
            var (fy0, fy1) = corner is 0 or 3 ? (0f, 0.5f) : (0.5f, 1f);
            Corners(xy, pos, fx0, fx1, fy0, fy1);
            Corners(st, tex, fx0, fx1, fy0, fy1);
            // Each quarter covers a quarter of the amount, and the origin shifts which one comes
            // first. At 0.6 clockwise from origin 0 the values are 2.4, 1.4, 0.4 and -0.6, which
            // clamp to two full quarters, one at 0.4 and one empty.
            float value = m_fillClockwise
                ? m_fillAmount * 4f - (corner + m_fillOrigin) % 4
                : m_fillAmount * 4f - (3 - (corner + m_fillOrigin) % 4);
            // Adding 2 selects the opposite corner of each quarter, which is the centre of the
            // rectangle: for the bottom-left quarter that is index 2, its top-right.
            if (RadialFill.Cut(xy, st, Math.Clamp(value, 0f, 1f), m_fillClockwise, (corner + 2) % 4)) AddCorners(vh, xy, st);
        }
    }

    /// <summary>Corners bottom-left, top-left, top-right, bottom-right of a part of a rectangle.</summary>
    private static void Corners(Span<Vector2> corners, Vector4 r, float fx0, float fx1, float fy0, float fy1)
    {
        // The limits are fractions of the rectangle, so calling this with equal fractions for
        // positions and for uvs picks the same part of both.
        float x0 = r.X + (r.Z - r.X) * fx0, x1 = r.X + (r.Z - r.X) * fx1;
        float y0 = r.Y + (r.W - r.Y) * fy0, y1 = r.Y + (r.W - r.Y) * fy1;
        corners[0] = new Vector2(x0, y0);
        corners[1] = new Vector2(x0, y1);
        corners[2] = new Vector2(x1, y1);
        corners[3] = new Vector2(x1, y0);
    }

    private void AddCorners(VertexHelper vh, ReadOnlySpan<Vector2> xy, ReadOnlySpan<Vector2> uv)
    {
        // The helper may already hold vertices from earlier pieces, so the triangle indices have
        // to start from the current count. The corner order gives the same winding as AddQuad.
        int start = vh.CurrentVertCount;
        for (int i = 0; i < 4; i++) vh.AddVert(new Vector3(xy[i], 0f), Color, uv[i]);
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }
}
