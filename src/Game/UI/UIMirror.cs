using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// Draws an image as one half (or quarter) and its mirror image: the mesh is squeezed into the lower-left part
/// of the rectangle and a mirrored copy fills the rest. Sliced images keep their borders; tiled images mirror
/// every other tile's texture instead; filled images are left alone.
/// </summary>
public sealed class UIMirror : BaseMeshEffect
{
    public enum MirrorType
    {
        Horizontal = 0,
        Vertical = 1,
        Quarter = 2,
    }

    [SerializeField] private MirrorType m_MirrorType;
    private RectTransform? m_RectTransform;
    private bool m_isGradualMat;

    private static readonly List<UIVertex> s_stream = [];

    public MirrorType mirrorType
    {
        get => m_MirrorType;
        set
        {
            if (m_MirrorType == value) return;
            m_MirrorType = value;
            Refresh();
        }
    }

    private bool MirrorsX => m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter;
    private bool MirrorsY => m_MirrorType is MirrorType.Vertical or MirrorType.Quarter;

    /// <summary>Sizes an image to its sprite, doubled along each mirrored axis.</summary>
    public void SetNativeSize()
    {
        if (Graphic is not Image { Sprite: { } sprite } image) return;
        var rect = image.RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        var size = new Vector2(sprite.Rect.Width, sprite.Rect.Height) / image.PixelsPerUnit;
        rect.SizeDelta = new Vector2(MirrorsX ? size.X * 2f : size.X, MirrorsY ? size.Y * 2f : size.Y);
        Refresh();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        m_RectTransform ??= RectTransform.Of(Node);
        var rect = m_RectTransform.Rect;
        s_stream.Clear();
        vh.GetUIVertexStream(s_stream);
        var image = Graphic as Image;
        switch (image?.Type)
        {
            case Image.ImageType.Filled:
                return;
            case Image.ImageType.Sliced when image.HasBorder:
                DrawSliced(image, rect);
                break;
            case Image.ImageType.Tiled when image.Sprite is not null:
                DrawTiled(image, rect);
                break;
            default:
                DrawSimple(rect);
                break;
        }
        if (m_isGradualMat) SetGradientUv(rect);
        vh.AddUIVertexTriangleStream(s_stream);
    }

    protected override void OnEnable()
    {
        m_isGradualMat = Graphic is ImageEx { IsGradualMat: true };
        base.OnEnable();
    }

    private void DrawSimple(Rect rect)
    {
        for (int i = 0; i < s_stream.Count; i++)
        {
            var v = s_stream[i];
            if (MirrorsX) v.Position.X = (v.Position.X + rect.XMin) * 0.5f;
            if (MirrorsY) v.Position.Y = (v.Position.Y + rect.YMin) * 0.5f;
            s_stream[i] = v;
        }
        AppendMirrored(rect);
    }

    /// <summary>
    /// The sprite is the near half: its near border keeps its size, everything past that border moves left (down)
    /// by half the rectangle, so the far border becomes the seam at the middle; a near border wider than half
    /// the rectangle is cut at the middle.
    /// </summary>
    private void DrawSliced(Image image, Rect rect)
    {
        var border = AdjustedBorders(image.Sprite!.Border / image.PixelsPerUnit, rect);
        for (int i = 0; i < s_stream.Count; i++)
        {
            var v = s_stream[i];
            if (MirrorsX) v.Position.X = Fold(v.Position.X, rect.XMin, rect.Width, border.X);
            if (MirrorsY) v.Position.Y = Fold(v.Position.Y, rect.YMin, rect.Height, border.Y);
            s_stream[i] = v;
        }
        RemoveDegenerateTriangles();
        AppendMirrored(rect);
    }

    private static float Fold(float p, float min, float size, float nearBorder)
    {
        float centre = min + size * 0.5f;
        if (nearBorder > size * 0.5f) return p >= centre ? centre : p;
        return p > min + nearBorder ? p - size * 0.5f : p;
    }

    /// <summary>Borders shrunk in proportion along an axis where the two opposite ones would not fit.</summary>
    private static Vector4 AdjustedBorders(Vector4 border, Rect rect)
    {
        float horizontal = border.X + border.Z, vertical = border.Y + border.W;
        if (horizontal > rect.Width && horizontal > 0f)
        {
            float s = rect.Width / horizontal;
            border.X *= s;
            border.Z *= s;
        }
        if (vertical > rect.Height && vertical > 0f)
        {
            float s = rect.Height / vertical;
            border.Y *= s;
            border.W *= s;
        }
        return border;
    }

    /// <summary>Each odd tile column (row) samples its tile mirrored inside the sprite's inner texture range.</summary>
    private void DrawTiled(Image image, Rect rect)
    {
        var sprite = image.Sprite!;
        var tile = new Vector2(sprite.Rect.Width, sprite.Rect.Height) / image.PixelsPerUnit;
        var b = sprite.Border;
        float width = sprite.Texture.Width, height = sprite.Texture.Height;
        float uMin = (sprite.Rect.XMin + b.X) / width, uMax = (sprite.Rect.XMax - b.Z) / width;
        float vMin = (sprite.Rect.YMin + b.Y) / height, vMax = (sprite.Rect.YMax - b.W) / height;
        for (int t = 0; t + 2 < s_stream.Count; t += 3)
        {
            var a = s_stream[t].Position;
            var c = s_stream[t + 1].Position;
            var d = s_stream[t + 2].Position;
            float cx = (MathF.Min(a.X, MathF.Min(c.X, d.X)) + MathF.Max(a.X, MathF.Max(c.X, d.X))) * 0.5f;
            float cy = (MathF.Min(a.Y, MathF.Min(c.Y, d.Y)) + MathF.Max(a.Y, MathF.Max(c.Y, d.Y))) * 0.5f;
            bool flipU = MirrorsX && tile.X > 0f && (int)MathF.Floor((cx - rect.XMin) / tile.X) % 2 == 1;
            bool flipV = MirrorsY && tile.Y > 0f && (int)MathF.Floor((cy - rect.YMin) / tile.Y) % 2 == 1;
            if (!flipU && !flipV) continue;
            for (int k = t; k < t + 3; k++)
            {
                var v = s_stream[k];
                if (flipU) v.Uv0.X = uMin + (uMax - v.Uv0.X);
                if (flipV) v.Uv0.Y = vMin + (vMax - v.Uv0.Y);
                s_stream[k] = v;
            }
        }
    }

    /// <summary>Drops the triangles the folding collapsed, moving the last triangle into each one's place.</summary>
    private static void RemoveDegenerateTriangles()
    {
        int t = 0;
        while (t + 2 < s_stream.Count)
        {
            var a = s_stream[t].Position;
            var b = s_stream[t + 1].Position;
            var c = s_stream[t + 2].Position;
            if (a != b && b != c && a != c)
            {
                t += 3;
                continue;
            }
            int last = s_stream.Count - 3;
            for (int k = 0; k < 3; k++) s_stream[t + k] = s_stream[last + k];
            s_stream.RemoveRange(last, 3);
        }
    }

    /// <summary>Adds the copy mirrored about the rectangle's centre: in x, in y, or in x and then all of it in y.</summary>
    private void AppendMirrored(Rect rect)
    {
        if (MirrorsX) AppendCopy(2f * rect.Center.X, mirrorX: true);
        if (MirrorsY) AppendCopy(2f * rect.Center.Y, mirrorX: false);
    }

    private static void AppendCopy(float twiceCentre, bool mirrorX)
    {
        int count = s_stream.Count;
        for (int i = 0; i < count; i++)
        {
            var v = s_stream[i];
            if (mirrorX) v.Position.X = twiceCentre - v.Position.X;
            else v.Position.Y = twiceCentre - v.Position.Y;
            s_stream.Add(v);
        }
    }

    private static void SetGradientUv(Rect rect)
    {
        for (int i = 0; i < s_stream.Count; i++)
        {
            var v = s_stream[i];
            v.Uv1 = new Vector2(rect.Width == 0f ? 0f : (v.Position.X - rect.XMin) / rect.Width,
                rect.Height == 0f ? 0f : (v.Position.Y - rect.YMin) / rect.Height);
            s_stream[i] = v;
        }
    }
}
