using System.Numerics;
using Engine.Text;

namespace Veltrane.GameFramework;

// Fitting text widgets to their content. Measuring uses the widget's layout generator, so the drawn layout stays.
public static partial class NodeExtension
{
    private const int FontSizeStep = 2;
    private const int SmallestFontSize = 1;

    /// <summary>
    /// Sets the text, then shrinks the font size two points at a time until the content fits the rectangle's
    /// height; at size 1 it stops and keeps that size even when nothing fits.
    /// </summary>
    public static void SetOneTextAndPreferredFontSize(this Engine.Widgets.Text text, string? content)
    {
        text.TextValue = content!;
        if (content is null)
            return;
        var rect = text.RectTransform.Rect;
        TextGenerationSettings settings = text.GetGenerationSettings(rect.Size);
        TextGenerator generator = text.CachedTextGeneratorForLayout;
        if (generator.GetPreferredHeight(content, settings) <= rect.Height)
            return;
        int size = settings.FontSize;
        do
            size = Math.Max(SmallestFontSize, size - FontSizeStep);
        while (size > SmallestFontSize && generator.GetPreferredHeight(content, settings with { FontSize = size }) > rect.Height);
        text.FontSize = size;
    }

    /// <summary>The height the content would need in the widget's rectangle (0 for null or empty); the widget is not changed.</summary>
    public static float GetOneTextPreferredHeight(this Engine.Widgets.Text text, string? content) =>
        PreferredHeight(text, content, text.GetGenerationSettings(text.RectTransform.Rect.Size));

    public static float[] GetTextsPreferredHeight(this Engine.Widgets.Text text, string?[] contents)
    {
        TextGenerationSettings settings = text.GetGenerationSettings(text.RectTransform.Rect.Size);
        return [.. contents.Select(content => PreferredHeight(text, content, settings))];
    }

    public static void SetTextAndPreferredHeight(this Engine.Widgets.Text text, string? content) => text.GetSetTextPreferredHeight(content);

    /// <summary>Sets the text and makes the rectangle as high as the text wants; null changes nothing and gives 0.</summary>
    public static float GetSetTextPreferredHeight(this Engine.Widgets.Text text, string? content) => SetTextAndPreferredSize(text, content, 1);

    public static void SetTextAndPreferredWidth(this Engine.Widgets.Text text, string? content) => text.GetSetTextPreferredWidth(content);

    /// <summary>Sets the text and makes the rectangle as wide as the text wants; null changes nothing and gives 0.</summary>
    public static float GetSetTextPreferredWidth(this Engine.Widgets.Text text, string? content) => SetTextAndPreferredSize(text, content, 0);

    /// <summary>Alignment 0 (upper left) to 8 (lower right).</summary>
    public static void SetTextAnchor(this Engine.Widgets.Text text, int anchor) => text.Alignment = (TextAnchor)anchor;

    // Axis 0 the width, 1 the height: the size delta along it becomes the text's own preferred size.
    private static float SetTextAndPreferredSize(Engine.Widgets.Text text, string? content, int axis)
    {
        if (content is null)
            return 0f;
        text.TextValue = content;
        float size = axis == 0 ? text.PreferredWidth : text.PreferredHeight;
        Vector2 delta = text.RectTransform.SizeDelta;
        delta[axis] = size;
        text.RectTransform.SizeDelta = delta;
        return size;
    }

    private static float PreferredHeight(Engine.Widgets.Text text, string? content, TextGenerationSettings settings) =>
        string.IsNullOrEmpty(content) ? 0f : text.CachedTextGeneratorForLayout.GetPreferredHeight(content, settings) / text.PixelsPerUnit;
}
