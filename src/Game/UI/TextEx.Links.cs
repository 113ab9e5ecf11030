/*
 * Turns link tags into character ranges, then into clickable, underlined boxes. HyperlinkParse
 * fills the shared m_hyperlinkDataLst with ranges in the text it returns, and EmojiParse shifts
 * them through RefreshHyperlinkIndex as it shortens that text, so links must be parsed before
 * emoji. During a mesh build ColourQuads asks IsHyperlink which quads to tint; RefreshHyperlink
 * then maps ranges to quads, collects boxes and adds underlines. IsClickHyperlink tests presses
 * against those boxes, so a link without boxes cannot be hit.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Text;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>Hyperlinks: spans cut out of the text, their boxes (one per line they cover), underlines and clicks.</summary>
public partial class TextEx
{
    private const string HyperlinkOpen = "hyl=";
    private const float UnderlineThickness = 0.08f;

    /// <summary>Parse &lt;hyl=...&gt; spans.</summary>
    public bool supportHyperLink;

    internal readonly List<HyperlinkData> m_hyperlinkDataLst = [];

    /// <summary>A link of the shown text: its character range (end exclusive), parameter, colour and boxes in local space.</summary>
    public sealed class HyperlinkData
    {
        public int startIndex;
        public int endIndex;
        public string param = "";
        public Color col;
        public readonly List<Rect> boxes = [];
    }

    /// <summary>Whether the press of <paramref name="pointerEvent"/> lies in a link's box; the first such link's parameter.</summary>
    public bool IsClickHyperlink(PointerEventData pointerEvent, out string param)
    {
        param = "";
        if (m_hyperlinkDataLst.Count == 0 || pointerEvent is null) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, pointerEvent.PressPosition, pointerEvent.PressEventCamera, out var local))
            return false;
        foreach (var link in m_hyperlinkDataLst)
        {
            foreach (var box in link.boxes)
            {
                if (!box.Contains(local)) continue;
                param = link.param;
                return true;
            }
        }
        return false;
    }

    internal bool IsHyperlink(int index)
    {
        foreach (var link in m_hyperlinkDataLst)
            if (link.startIndex <= index && index < link.endIndex) return true;
        return false;
    }

    /// <summary>Moves the links after <paramref name="index"/> down by <paramref name="offset"/> characters.</summary>
    internal void RefreshHyperlinkIndex(int index, int offset)
    {
        // The index is a position in the text being built. With a placeholder at 5 that saved 1
        // unit, a link from 8 to 12 becomes 7 to 11, while one from 3 to 10 keeps its start and
        // ends at 9.
        if (offset == 0) return;
        foreach (var link in m_hyperlinkDataLst)
        {
            if (link.startIndex > index) link.startIndex -= offset;
            if (link.endIndex > index) link.endIndex -= offset;
        }
    }

    /// <summary>
    /// The text without its link tags (what lies between them is kept, inner markup too), the links recorded with
    /// their ranges in the result. An opening "&lt;hyl&gt;" without '=' carries an empty parameter.
    /// </summary>
    internal string HyperlinkParse(string str)
    {
        m_hyperlinkDataLst.Clear();
        if (!supportHyperLink) return str;
        var spans = RichText.GetRichText(str, true, RichText.RichTextTag_Type.AllNot);
        if (spans.Count == 0) return str;
        var output = StringBuilderPool.Get(str.Length);
        int copied = 0;
        foreach (var span in spans)
        {
            // The four positions are the opening tag, the inner text, its end, and the end of the
            // closing tag. A span that starts before copied overlaps one already taken and is
            // skipped, so no text is output twice.
            if (span.Length < 4 || span[0] < copied) continue;
            output.Append(str, copied, span[0] - copied);
            int innerLength = span[2] - span[1];
            // For hyl=42 in angle brackets at 0, the value starts at 0 + 1 + 4 = 5 and span[1] is
            // 8, so 5..7 gives 42. Without the equals sign span[1] is 5, the end 4 falls before
            // the start, and param stays empty.
            int paramStart = span[0] + 1 + HyperlinkOpen.Length;
            int paramEnd = span[1] - 1;
            m_hyperlinkDataLst.Add(new HyperlinkData
            {
                startIndex = output.Length,
                endIndex = output.Length + innerLength,
                param = paramEnd > paramStart ? str[paramStart..paramEnd] : "",
            });
            output.Append(str, span[1], innerLength);
            copied = span[3];
        }
        output.Append(str, copied, str.Length - copied);
        return StringBuilderPool.ReleaseAndToStr(output);
    }

    /// <summary>Boxes of every link over the emitted glyph quads, then an underline quad along the bottom of each box.</summary>
    private void RefreshHyperlink(VertexHelper toFill, TextGenerationSettings settings, IReadOnlyList<float> lineTops, float firstLineHeight, int emittedVerts)
    {
        if (m_hyperlinkDataLst.Count == 0) return;
        float ppu = PixelsPerUnit;
        float h = firstLineHeight / ppu;
        foreach (var link in m_hyperlinkDataLst)
        {
            link.boxes.Clear();
            int v = Char2VertIndex(EllipsisShifted(link.startIndex), out _);
            // Adding 3 gives the last vertex of the final quad: for quad 2 that is 11, so the loop
            // in CollectBoxes takes vertex 8 and stops before 12.
            int e = Char2VertIndex(EllipsisShifted(link.endIndex - 1), out _) + 3;
            if (v < 0 || v >= emittedVerts) continue;
            CollectBoxes(toFill, link, v, Math.Min(e, emittedVerts), lineTops, h, ppu);
        }
        AddUnderlines(toFill, settings);
    }

    /// <summary>
    /// OnPopulateMesh zeroes the offset but not the index, so testing the offset first ignores an
    /// index left from an earlier build. With index 10 and offset 3, character 12 maps to 9.
    /// </summary>
    private int EllipsisShifted(int index) =>
        m_ellipsisOffset >= 1 && index >= m_ellipsisIndex ? index - m_ellipsisOffset : index;

    private void CollectBoxes(VertexHelper toFill, HyperlinkData link, int first, int bound, IReadOnlyList<float> lineTops, float h, float ppu)
    {
        bool open = false;
        float xMin = 0, yMin = 0, xMax = 0, yMax = 0, bottom = 0;
        int line = 0;
        for (int q = first; q < bound && q + 3 < toFill.CurrentVertCount; q += 4)
        {
            var p0 = toFill.PopulateUIVertex(q).Position;
            var p2 = toFill.PopulateUIVertex(q + 2).Position;
            // Hidden characters were collapsed to a point, so they have no width and neither open
            // nor stretch a box.
            if (MathF.Abs(p0.X - p2.X) <= float.Epsilon) continue;
            float middle = (p0.Y + p2.Y) / 2;
            if (!open)
            {
                open = true;
                link.col = toFill.PopulateUIVertex(q).Color;
                (xMin, yMin, xMax, yMax) = (MathF.Min(p0.X, p2.X), MathF.Min(p0.Y, p2.Y), MathF.Max(p0.X, p2.X), MathF.Max(p0.Y, p2.Y));
                line = 0;
                while (line + 1 < lineTops.Count && middle <= lineTops[line + 1] / ppu) line++;
                bottom = lineTops[line] / ppu - h;
                continue;
            }
            if (MathF.Abs(p0.Y - p2.Y) <= float.Epsilon) continue;
            // Quads run in text order, which goes down the lines, but up them in a re-broken
            // right-to-left paragraph. With bottom -40 and h 20, a middle of -45 steps down a line
            // and one of -15 steps up.
            int moved = middle < bottom ? 1 : middle > bottom + h ? -1 : 0;
            if (moved != 0)
            {
                link.boxes.Add(new Rect(xMin, bottom, xMax - xMin, h));
                (xMin, yMin, xMax, yMax) = (MathF.Min(p0.X, p2.X), MathF.Min(p0.Y, p2.Y), MathF.Max(p0.X, p2.X), MathF.Max(p0.Y, p2.Y));
                line = Math.Clamp(line + moved, 0, lineTops.Count - 1);
                bottom = lineTops[line] / ppu - h;
                continue;
            }
            xMin = MathF.Min(xMin, MathF.Min(p0.X, p2.X));
            xMax = MathF.Max(xMax, MathF.Max(p0.X, p2.X));
        }
        // A box is stored in the loop only when the line changes, so the last one is still pending
        // here.
        if (open) link.boxes.Add(new Rect(xMin, bottom, xMax - xMin, h));
    }

    private void AddUnderlines(VertexHelper toFill, TextGenerationSettings settings)
    {
        var generator = TemporaryTextGenerator;
        generator.Invalidate();
        generator.Populate("_", settings with { HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow });
        if (generator.Verts.Count < 4) return;
        var underscore = generator.Verts;
        // All four corners sample the middle of the underscore glyph, so stretching the quad
        // across a box gives an even colour without the glyph's edges.
        var uv = (underscore[0].Uv0 + underscore[1].Uv0 + underscore[2].Uv0 + underscore[3].Uv0) / 4;
        float thickness = FontSize * UnderlineThickness;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        foreach (var link in m_hyperlinkDataLst)
        {
            foreach (var box in link.boxes)
            {
                ReadOnlySpan<Vector2> corners =
                [
                    new(box.XMin, box.YMin + thickness), new(box.XMax, box.YMin + thickness), new(box.XMax, box.YMin), new(box.XMin, box.YMin),
                ];
                for (int k = 0; k < 4; k++)
                {
                    var vertex = underscore[k];
                    vertex.Position = new Vector3(corners[k], 0);
                    vertex.Color = link.col;
                    vertex.Uv0 = uv;
                    quad[k] = vertex;
                }
                toFill.AddUIVertexQuad(quad);
            }
        }
    }
}
