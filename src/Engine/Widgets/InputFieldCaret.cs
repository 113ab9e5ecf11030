/*
 * Builds the mesh for the caret or selection of the InputField that owns it, from that field's
 * state and the text's cached layout. OnPopulateMesh maps the selection to label indices, then
 * adds one blinking bar if it is empty or a box per touched line if not. CaretAt supplies
 * positions in generator pixels, which are scaled and shifted into this graphic's space.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Widgets;

/// <summary>Draws an input field's caret (a thin bar at the caret index) or its selection (one box per line) over the field's text.</summary>
internal sealed class InputFieldCaret : MaskableGraphic
{
    /// <summary>
    /// Set by the field right after it creates this graphic; while null, nothing is drawn.
    /// </summary>
    internal InputField? Field { get; set; }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Field is not { TextComponent: { } text } field || !field.IsFocused) return;
        var generator = text.CachedTextGenerator;
        float unit = 1f / text.PixelsPerUnit;
        var offset = text.Transform.LocalPosition - Transform.LocalPosition;
        var shift = new Vector2(offset.X, offset.Y);
        var (start, end) = field.Selection;
        // The layout may hold fewer characters than the index asks for, so both ends are clamped
        // before they are used for lookup.
        start = Math.Clamp(field.ToLabelIndex(start), 0, generator.CharacterCount);
        end = Math.Clamp(field.ToLabelIndex(end), 0, generator.CharacterCount);
        if (start == end)
        {
            if (!field.CaretVisible) return;
            var (x, top, height) = CaretAt(generator, start, text);
            var rect = new Rect(x * unit + shift.X, (top - height) * unit + shift.Y, field.CaretWidth, height * unit);
            AddQuad(vh, rect, field.CaretColor, new Rect(0, 0, 1, 1));
            return;
        }
        for (int line = 0; line < generator.LineCount; line++)
        {
            int lineStart = generator.Lines[line].StartCharIdx;
            int lineEnd = line + 1 < generator.LineCount ? generator.Lines[line + 1].StartCharIdx : generator.CharacterCount;
            int a = Math.Max(start, lineStart), b = Math.Min(end, lineEnd);
            if (a >= b) continue;
            var (x0, top, height) = CaretAt(generator, a, text);
            var (x1, _, _) = CaretAt(generator, b, text);
            // Here b is the first index of the next line, whose x is on that line, so the right
            // edge comes from adding up character widths.
            if (b > a && b == lineEnd && line + 1 < generator.LineCount) x1 = x0 + Width(generator, a, b);
            AddQuad(vh, new Rect(x0 * unit + shift.X, (top - height) * unit + shift.Y, (x1 - x0) * unit, height * unit), field.SelectionColor, new Rect(0, 0, 1, 1));
        }
    }

    private static float Width(Engine.Text.TextGenerator generator, int a, int b)
    {
        float w = 0;
        for (int i = a; i < b && i < generator.CharacterCount; i++) w += generator.Characters[i].CharWidth;
        return w;
    }

    /// <summary>Pen x, line top and line height (generator pixels) at a caret index; an empty text puts the caret where its first character would start.</summary>
    private static (float X, float Top, float Height) CaretAt(Engine.Text.TextGenerator generator, int index, Text text)
    {
        if (generator.LineCount == 0 || generator.CharacterCount == 0)
        {
            var settings = text.GetGenerationSettings(text.RectTransform.Rect.Size);
            var metrics = settings.Font.GetMetrics(Math.Max(1, (int)MathF.Round(settings.FontSize * settings.ScaleFactor)));
            var r = text.RectTransform.Rect;
            float ppu = text.PixelsPerUnit;
            // The nine alignments run row by row, three to a row: 5 gives column 2 and row 1, the
            // right edge at middle height.
            int column = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
            float x = column switch { 0 => r.XMin, 1 => r.Center.X, _ => r.XMax } * ppu;
            float h = metrics.LineHeight;
            // Top is the upper edge of the line, so middle alignment adds half the line height and
            // bottom alignment all of it.
            float top = row switch { 0 => r.YMax * ppu, 1 => (r.Center.Y * ppu) + h / 2, _ => r.YMin * ppu + h };
            return (x, top, h);
        }
        int line = 0;
        // An index equal to a line's start belongs to that line, not to the end of the one before.
        for (int i = 0; i < generator.LineCount; i++)
            if (generator.Lines[i].StartCharIdx <= index) line = i;
        var info = generator.Lines[line];
        if (index < generator.CharacterCount)
            return (generator.Characters[index].CursorPos.X, info.TopY, info.Height);
        // Past the last character there is none to look up, so the caret takes the last one's
        // right edge.
        var last = generator.Characters[generator.CharacterCount - 1];
        return (last.CursorPos.X + last.CharWidth, info.TopY, info.Height);
    }
}
