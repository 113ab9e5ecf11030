/*
 * Offers stateless generic helpers for searching a sorted list and filling a two-dimensional
 * array.
 */
namespace Veltrane.GameFramework;

public static class GenericUtil
{
    /// <summary>Position of <paramref name="key"/> in the ascending range low..high of <paramref name="list"/>, or -1.</summary>
    public static int BinarySearch<T>(IList<T> list, int low, int high, T key) where T : IComparable<T>
    {
        // An empty range (low above high) gives -1 at once; among duplicates the first one probed
        // is returned, not necessarily the lowest.
        while (low <= high)
        {
            int mid = (low + high) / 2;
            int order = list[mid].CompareTo(key);
            if (order == 0)
                return mid;
            if (order > 0)
                high = mid - 1;
            else
                low = mid + 1;
        }
        return -1;
    }

    /// <summary>
    /// With a reference type, all cells share the one object.
    /// </summary>
    public static void InitArrayMatrix<T>(T[,] array, T defaultVal)
    {
        for (int i = 0; i < array.GetLength(0); i++)
        {
            for (int j = 0; j < array.GetLength(1); j++)
                array[i, j] = defaultVal;
        }
    }
}
