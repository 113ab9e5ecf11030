/*
 * Adds in-place removal by value to lists, using the default equality of the item type.
 */
namespace Veltrane.GameFramework;

public static class ListExtends
{
    /// <summary>Removes every item equal to <paramref name="value"/>.</summary>
    public static void RemoveValues<T>(this List<T> list, T value)
    {
        var comparer = EqualityComparer<T>.Default;
        // Walks backwards so that a removal shifts only items already checked.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (comparer.Equals(list[i], value))
                list.RemoveAt(i);
        }
    }
}
