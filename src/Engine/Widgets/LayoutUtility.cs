/*
 * Turns the sizes offered by one node's layout elements into a single number for an axis, 0
 * meaning width and any other value height. The size getters hand GetLayoutProperty a selector,
 * and it scans the node's behaviours for the winning value. Nothing is cached, so each call reads
 * the current values.
 */
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>Reads a node's layout sizes from its layout elements: the highest priority wins, and among those the largest value.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) =>
        axis == 0 ? GetLayoutProperty(rect, e => e.MinWidth, 0f) : GetLayoutProperty(rect, e => e.MinHeight, 0f);

    /// <summary>
    /// The minimum acts as a floor: minimum 50 with preferred 30 gives 50.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0
        ? Math.Max(GetMinSize(rect, 0), GetLayoutProperty(rect, e => e.PreferredWidth, 0f))
        : Math.Max(GetMinSize(rect, 1), GetLayoutProperty(rect, e => e.PreferredHeight, 0f));

    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        axis == 0 ? GetLayoutProperty(rect, e => e.FlexibleWidth, 0f) : GetLayoutProperty(rect, e => e.FlexibleHeight, 0f);

    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);
    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        float value = defaultValue;
        int priority = int.MinValue;
        foreach (var behaviour in rect.Node.Behaviours)
        {
            if (behaviour is not ILayoutElement element || !behaviour.IsActiveAndEnabled) continue;
            if (behaviour is ILayoutIgnorer { IgnoreLayout: true }) continue;
            float v = property(element);
            // A negative value counts as no answer and is dropped before priorities are compared,
            // so -1 at priority 2 leaves 80 at priority 1 the winner.
            if (v < 0) continue;
            if (element.LayoutPriority > priority)
            {
                priority = element.LayoutPriority;
                value = v;
            }
            else if (element.LayoutPriority == priority && v > value) value = v;
        }
        return value;
    }

    /// <summary>
    /// One active ignoring behaviour is enough to answer for the whole node, whereas
    /// GetLayoutProperty skips only that behaviour's own sizes.
    /// </summary>
    internal static bool IgnoresLayout(Node node)
    {
        foreach (var b in node.Behaviours)
            if (b is ILayoutIgnorer { IgnoreLayout: true } && b.IsActiveAndEnabled) return true;
        return false;
    }
}
