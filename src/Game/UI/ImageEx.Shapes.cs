using System.Numerics;
using Engine.Widgets;
using Engine.Mathematics;

namespace Veltrane.GameFramework;

// Cropping a simple image's sprite to a square, circle or rectangle: a window of the sprite's uv rectangle,
// kept at the anchor, scaled towards it, shifted, and drawn over the drawing rect.
public partial class ImageEx
{
    private void GenerateShape(VertexHelper vh)
    {
        var rect = GetDrawingRect(false);
        var window = ShapeWindow(rect);
        if (m_ShapeType == ShapeType.Circle) AddCircle(vh, rect, window);
        else AddQuad(vh, rect, Color, window);
    }

    /// <summary>The part of the sprite's uv rectangle the shape shows.</summary>
    private Rect ShapeWindow(Rect rect)
    {
        var s = ActiveSprite!;
        var window = OuterUv;
        var (h, v) = AnchorSides(m_ShapeAnchors);
        if (m_ShapeType is ShapeType.Square or ShapeType.Circle)
        {
            float side = MathF.Min(window.Width * s.Texture.Width, window.Height * s.Texture.Height);
            window = Keep(window, side / s.Texture.Width, side / s.Texture.Height, h, v);
        }
        else if (m_ShapeType == ShapeType.Rectangle && s.Rect.Width > 0 && s.Rect.Height > 0 && rect.Width > 0 && rect.Height > 0)
        {
            window = m_RectangleShape_CutMode == CutMode.Vertical
                ? Keep(window, window.Width, window.Height * MathF.Min(1f, rect.Height / (s.Rect.Height * rect.Width / s.Rect.Width)), h, v)
                : Keep(window, window.Width * MathF.Min(1f, rect.Width / (s.Rect.Width * rect.Height / s.Rect.Height)), window.Height, h, v);
        }
        window = Keep(window, window.Width * m_ShapeScale, window.Height * m_ShapeScale, h, v);
        window = new Rect(window.X + m_ShapeAnchorsOffSet.X * window.Width, window.Y + m_ShapeAnchorsOffSet.Y * window.Height, window.Width, window.Height);
        if (m_ShapeAnchorsCalPadding) window = ShiftToUntrimmedAnchor(window, h, v);
        return window;
    }

    /// <summary>Moves the window to where its anchor lies on the untrimmed sprite.</summary>
    private Rect ShiftToUntrimmedAnchor(Rect window, int h, int v)
    {
        var s = ActiveSprite!;
        var outer = OuterUv;
        var padding = GetPadding();
        float left = padding.X * outer.Width / s.Rect.Width, right = padding.Z * outer.Width / s.Rect.Width;
        float bottom = padding.Y * outer.Height / s.Rect.Height, top = padding.W * outer.Height / s.Rect.Height;
        float dx = h < 0 ? -left : h > 0 ? right : (right - left) / 2f;
        float dy = v < 0 ? -bottom : v > 0 ? top : (top - bottom) / 2f;
        return new Rect(window.X + dx, window.Y + dy, window.Width, window.Height);
    }

    /// <summary>A window of the given size inside <paramref name="window"/>, against the anchor's sides (centred on a side of 0).</summary>
    private static Rect Keep(Rect window, float width, float height, int h, int v)
    {
        float x = h < 0 ? window.XMin : h > 0 ? window.XMax - width : window.Center.X - width / 2f;
        float y = v < 0 ? window.YMin : v > 0 ? window.YMax - height : window.Center.Y - height / 2f;
        return new Rect(x, y, width, height);
    }

    /// <summary>-1 for the left (bottom) side, 1 for the right (top) side, 0 for the centre.</summary>
    private static (int Horizontal, int Vertical) AnchorSides(ShapeAnchors anchor) => anchor switch
    {
        ShapeAnchors.Top => (0, 1),
        ShapeAnchors.Bottom => (0, -1),
        ShapeAnchors.Left => (-1, 0),
        ShapeAnchors.Right => (1, 0),
        ShapeAnchors.TopLeft => (-1, 1),
        ShapeAnchors.TopRight => (1, 1),
        ShapeAnchors.BottomLeft => (-1, -1),
        ShapeAnchors.BottomRight => (1, -1),
        _ => (0, 0),
    };

    /// <summary>A fan of <see cref="m_CircleShape_Segements"/> triangles, the filled share of them drawn counter-clockwise from +x.</summary>
    private void AddCircle(VertexHelper vh, Rect rect, Rect window)
    {
        int segments = m_CircleShape_Segements;
        if (segments <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        int n = (int)MathF.Floor(m_CircleShape_FillPercent * segments);
        float radius = MathF.Min(rect.Width, rect.Height) / 2f;
        var centre = rect.Center;
        var uvScale = new Vector2(window.Width / rect.Width, window.Height / rect.Height);
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(centre, 0f), Color, window.Center);
        for (int k = 0; k < n; k++)
        {
            float angle = k * 2f * MathF.PI / segments;
            var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            vh.AddVert(new Vector3(centre + offset, 0f), Color, window.Center + offset * uvScale);
        }
        for (int k = 1; k < n; k++) vh.AddTriangle(start + k, start, start + k + 1);
        if (m_CircleShape_FillPercent == 1f && n > 0) vh.AddTriangle(start + n, start, start + 1);
    }
}
