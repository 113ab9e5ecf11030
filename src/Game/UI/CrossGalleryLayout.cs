using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>The carousel's placement rules: where a panel starts and in which order the panels are drawn.</summary>
public static class CrossGalleryLayout
{
    /// <summary>
    /// Panel <paramref name="index"/>'s start position: the middle of its slot when the view holds
    /// <c>ScrollShowCount</c> slots, mirrored when not clockwise, pushed out by the spacing per slot away from the
    /// view's middle. The other coordinate keeps its value.
    /// </summary>
    public static Vector3 InitialPosition(Vector3 current, int index, UIGalleryScroll settings, float viewLength)
    {
        int count = settings.ScrollShowCount;
        float a = (2f * index + 1f) / (2f * count);
        int k = index - (count - 1) / 2;
        float spacing = settings.SpacingOffset;
        float c = a * viewLength;
        if (!settings.Clockwise)
        {
            c = -c;
            spacing = -spacing;
        }
        if (a > 0.5f) c += spacing * Math.Abs(k);
        else if (a < 0.5f) c -= spacing * Math.Abs(k);
        return UICrossGalleryScrollItem.WithAxis(current, settings.ScrollDirection, c);
    }

    /// <summary>
    /// Fills <paramref name="sorted"/> with <paramref name="items"/> in drawing order (later is on top) for a
    /// target at list position <paramref name="target"/>: the panels within <paramref name="half"/> places of it
    /// lie just under it, those farther away after it, in list order. <paramref name="far"/> is scratch.
    /// </summary>
    public static void DrawOrder<T>(IReadOnlyList<T> items, int target, int half, List<T> sorted, List<T> far)
    {
        sorted.Clear();
        far.Clear();
        int insertAt = 0;
        for (int i = 0; i < target; i++)
        {
            sorted.Add(items[i]);
            if (target - i <= half) insertAt = sorted.Count;
        }
        for (int i = items.Count - 1; i > target; i--)
        {
            if (i - target > half) far.Insert(0, items[i]);
            else
            {
                sorted.Add(items[i]);
                insertAt = sorted.Count;
            }
        }
        sorted.Insert(insertAt, items[target]);
        sorted.AddRange(far);
    }
}
