/*
 * Measures and places children for both rows and columns, with one pair of methods that takes the
 * axis and the orientation. CalcAlongAxis adds up the children's sizes and passes the totals to
 * SetLayoutInputForAxis; SetChildrenAlongAxis reads totals back for the same axis and divides the
 * actual size among the children. Measuring must therefore come before placing. Both get each
 * child's figures from GetChildSizes, so the sums and the placed sizes follow the same rules.
 */
using Engine.Assets;
using Engine.Mathematics;
namespace Engine.Widgets;

/// <summary>
/// Lays children out in a row or a column: along the main axis each child gets its preferred size (or less,
/// down to its minimum, when space is short) plus its share of the surplus by flexibility; across it each child
/// fills the inner size when it may expand, else keeps its preferred size, placed by the child alignment.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] private float m_spacing;

    public float Spacing { get => m_spacing; set { m_spacing = value; SetDirty(); } }
    [field: SerializeField] public bool ChildForceExpandWidth { get; set; } = true;
    [field: SerializeField] public bool ChildForceExpandHeight { get; set; } = true;
    [field: SerializeField] public bool ChildControlWidth { get; set; } = true;
    [field: SerializeField] public bool ChildControlHeight { get; set; } = true;
    [field: SerializeField] public bool ReverseArrangement { get; set; }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        // True when the axis handled is not the one the children are lined up on: a column
        // (isVertical) measured on axis 0, or a row measured on axis 1.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            var (min, preferred, flexible) = GetChildSizes(child, axis, controlSize, forceExpand);
            if (alongOtherAxis)
            {
                // Across the line the children sit side by side with the same padding, so the
                // largest one decides instead of the sum.
                totalMin = Math.Max(min + padding, totalMin);
                totalPreferred = Math.Max(preferred + padding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + m_spacing;
                totalPreferred += preferred + m_spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a spacing after every child, so the one after the last is removed. With
        // no children there is none to remove, and the total stays the plain padding.
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            totalMin -= m_spacing;
            totalPreferred -= m_spacing;
        }
        // The preferred total is kept at or above the minimum, which keeps the divisor positive
        // when SetChildrenAlongAxis interpolates between the two.
        SetLayoutInputForAxis(totalMin, Math.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        bool controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        // The order is reversed in a copy, so RectChildren itself keeps its order for the other
        // passes.
        var children = ReverseArrangement ? RectChildren.Reverse().ToList() : RectChildren.ToList();
        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in children)
            {
                var (min, preferred, flexible) = GetChildSizes(child, axis, controlSize, forceExpand);
                // With a size of 200 and padding of 20, inner is 180: a child preferring 100
                // without flexibility gets 100, a flexible one gets 180.
                float required = Math.Clamp(inner, min, flexible > 0 ? size : Math.Max(min, preferred));
                float start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - ChildSize(child, axis)) * alignment);
            }
            return;
        }
        float position = axis == 0 ? Padding.Left : Padding.Top;
        float flexibleMultiplier = 0f;
        float surplus = size - GetTotalPreferredSize(axis);
        // With a size of 400, a preferred total of 300 and a flexible total of 2, each unit of
        // flexibility is worth 50. If nothing is flexible, the surplus stays empty and the
        // alignment decides where the line starts; the padding is taken off since GetStartOffset
        // is given the content alone.
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0)
                position = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // This is how far children grow from minimum to preferred: totals of 100 and 300 in a size
        // of 200 give 0.5. Below the minimum it stays 0, so children keep their minimum and
        // overflow. Equal totals skip the division by zero.
        float minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        foreach (var child in children)
        {
            var (min, preferred, flexible) = GetChildSizes(child, axis, controlSize, forceExpand);
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleMultiplier;
            // A child whose size is not controlled is only moved, by the alignment, within the
            // slot it was given; the next child still starts after the whole slot.
            if (controlSize) SetChildAlongAxis(child, axis, position, childSize);
            else SetChildAlongAxis(child, axis, position + (childSize - ChildSize(child, axis)) * alignment);
            position += childSize + m_spacing;
        }
    }

    private static float ChildSize(RectTransform child, int axis) => axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;

    private static (float Min, float Preferred, float Flexible) GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand)
    {
        float min, preferred, flexible;
        if (!controlSize)
        {
            // Without size control, the child's present size serves as both minimum and preferred,
            // so its slot never shrinks below it.
            min = preferred = ChildSize(child, axis);
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Forced expansion gives each child a weight of at least 1 and leaves larger weights
        // alone. It applies to uncontrolled children too: their slot widens while they keep their
        // size.
        if (forceExpand) flexible = Math.Max(flexible, 1f);
        return (min, preferred, flexible);
    }
}
