using System.Numerics;
using Desktop.Samples;
using Engine.Mathematics;

namespace Desktop.Tests;

/// <summary>
/// What the sample content's interface template (content/assets/ui/prefabs/interface_panel.tpl) shows, for the
/// checks that read its window back: rectangles in canvas units from the screen centre (one unit is one pixel in
/// a 1334x750 window) and the colours it gives its controls.
/// </summary>
internal static class InterfaceSample
{
    public const string TemplateName = "interface";
    public const string ReadyMessage = WidgetEventLog.ReadyMessage;

    public static readonly Color PlainImageColor = new(1f, 0.55f, 0f, 1f);
    public static readonly Color ButtonNormal = new(0.2f, 0.45f, 0.9f, 1f);
    public static readonly Color ButtonHighlighted = new(0.25f, 0.8f, 0.35f, 1f);
    public static readonly Color ButtonPressed = new(0.9f, 0.25f, 0.2f, 1f);

    public static readonly (Vector2 Position, Vector2 Size) PlainImage = (new(-520, 260), new(100, 100));
    public static readonly (Vector2 Position, Vector2 Size) SlicedImage = (new(-300, 260), new(240, 100));
    public static readonly (Vector2 Position, Vector2 Size) ChineseText = (new(200, 290), new(360, 50));
    public static readonly (Vector2 Position, Vector2 Size) LatinText = (new(200, 230), new(360, 50));
    public static readonly (Vector2 Position, Vector2 Size) ArabicText = (new(200, 170), new(360, 50));
    public static readonly (Vector2 Position, Vector2 Size) ButtonRect = (new(-300, 60), new(220, 64));
    public static readonly (Vector2 Position, Vector2 Size) ScrollRectArea = (new(-300, -200), new(300, 250));
    public static readonly (Vector2 Position, Vector2 Size) InputRect = (new(250, -120), new(360, 50));

    private const int ScrollRows = 12;

    /// <summary>Row i of the scroll view: a distinct hue per row, so a moved list shows another colour at the same point.</summary>
    public static Color RowColor(int i)
    {
        float h = i / (float)ScrollRows * 6f;
        int sector = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        return sector switch
        {
            0 => new Color(1f, f, 0f),
            1 => new Color(1f - f, 1f, 0f),
            2 => new Color(0f, 1f, f),
            3 => new Color(0f, 1f - f, 1f),
            4 => new Color(f, 0f, 1f),
            _ => new Color(1f, 0f, 1f - f),
        };
    }
}
