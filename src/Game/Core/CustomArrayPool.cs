namespace Veltrane.GameFramework;

/// <summary>
/// Spare scratch arrays, handed out oldest first. Only the requested length is cleared, so a reused long
/// array is cheap; the array handed out may be longer than asked for.
/// </summary>
public static class CustomArrayPool<T>
{
    private static readonly List<T[]> ms_pools = new();

    public static T[] Get(int length)
    {
        T[] array;
        if (ms_pools.Count > 0)
        {
            array = ms_pools[0];
            ms_pools.RemoveAt(0);
            if (array.Length < length)
                array = new T[length];
        }
        else
        {
            array = new T[length];
        }
        Array.Clear(array, 0, length);
        return array;
    }

    /// <summary>Keeps the array for reuse; releasing one that is already kept is logged and ignored.</summary>
    public static void Release(T[]? array)
    {
        if (array is null)
            return;
        if (ms_pools.Exists(spare => ReferenceEquals(spare, array)))
        {
            Debuger.LogError(ObjectPool<object>.RepeatedReleaseMessage);
            return;
        }
        ms_pools.Add(array);
    }
}
