using System.Numerics;
using Engine.Mathematics;

namespace Engine.Backend;

/// <summary>The part of an option's row that a pointer press hits.</summary>
public enum DebugOptionControl
{
    None,
    /// <summary>The value cell: edits a number, flips a bool, runs an action.</summary>
    Value,
    Minus,
    Plus,
}

/// <summary>
/// Where the debug options panel draws its rows and buttons, in screen pixels from the bottom-left corner: a
/// title row at the top, then one row per option, moved up by the scroll offset.
/// </summary>
public readonly struct DebugOptionsLayout(float width, float height, float scroll)
{
    public float Width { get; } = width;

    public float Height { get; } = height;

    public float RowHeight => Height / 20f;

    public int FontSize => Math.Max(1, (int)(RowHeight * 0.55f));

    public Rect TitleRow => new(0, Height - RowHeight, Width, RowHeight);

    /// <summary>The right part of the title row, where the answer to the last change shows.</summary>
    public Rect AnswerCell => new(Width * 0.35f, Height - RowHeight, Width * 0.65f, RowHeight);

    public Rect Row(int index) => new(0, Height - RowHeight * (index + 2) + scroll, Width, RowHeight);

    public Rect Cell(int index, DebugOptionControl control, DebugOptionKind kind)
    {
        Rect row = Row(index);
        (float from, float to) = control switch
        {
            DebugOptionControl.Value when kind == DebugOptionKind.Action => (0.45f, 0.92f),
            DebugOptionControl.Value => (0.45f, 0.68f),
            DebugOptionControl.Minus => (0.70f, 0.80f),
            DebugOptionControl.Plus => (0.82f, 0.92f),
            _ => (0.02f, 0.45f),
        };
        float margin = RowHeight * 0.08f;
        return new Rect(Width * from, row.Y + margin, Width * (to - from), row.Height - 2 * margin);
    }

    /// <summary>The greatest useful scroll offset for <paramref name="count"/> rows.</summary>
    public float MaxScroll(int count) => Math.Max(0, RowHeight * (count + 1) - Height);

    /// <summary>The option row and control under <paramref name="point"/>; (-1, None) above the rows or outside them.</summary>
    public (int Index, DebugOptionControl Control) HitTest(Vector2 point, IReadOnlyList<DebugOption> options)
    {
        if (point.Y >= TitleRow.Y)
            return (-1, DebugOptionControl.None);
        for (int i = 0; i < options.Count; i++)
        {
            if (!Row(i).Contains(point))
                continue;
            foreach (DebugOptionControl control in ControlsOf(options[i]))
            {
                if (Cell(i, control, options[i].Kind).Contains(point))
                    return (i, control);
            }
            return (i, DebugOptionControl.None);
        }
        return (-1, DebugOptionControl.None);
    }

    /// <summary>The buttons a row offers: numbers a value cell and -/+, bools and actions one value cell, others none.</summary>
    public static IEnumerable<DebugOptionControl> ControlsOf(DebugOption option) => option switch
    {
        { Kind: DebugOptionKind.Action } => [DebugOptionControl.Value],
        { CanWrite: false } => [],
        { Kind: DebugOptionKind.Int or DebugOptionKind.Float } => [DebugOptionControl.Value, DebugOptionControl.Minus, DebugOptionControl.Plus],
        _ => [DebugOptionControl.Value],
    };
}
