namespace Veltrane.GameFramework;

/// <summary>
/// A pair of lists that hands records from any thread to the main thread: one list receives while the
/// other is delivered. Taking swaps the roles first when the delivering list is used up, so a record
/// queued before a take is delivered by it (or, past the take's limit, by the takes right after).
/// The lock is held only to store, take and swap, never while a record is delivered.
/// </summary>
public sealed class HandOverQueue<T>
{
    private readonly object locker = new();
    private readonly List<T> list1 = [];
    private readonly List<T> list2 = [];
    private bool isAdd1 = true;

    public void Add(T record)
    {
        lock (locker)
            (isAdd1 ? list1 : list2).Add(record);
    }

    /// <summary>The receiving list when <paramref name="isAdd"/> is true, else the delivering one.</summary>
    public List<T> Get(bool isAdd)
    {
        lock (locker)
            return isAdd == isAdd1 ? list1 : list2;
    }

    /// <summary>Moves up to <paramref name="limit"/> records, in arrival order, into <paramref name="taken"/>.</summary>
    public void Take(List<T> taken, int limit = int.MaxValue)
    {
        lock (locker)
        {
            List<T> delivering = isAdd1 ? list2 : list1;
            if (delivering.Count == 0)
            {
                isAdd1 = !isAdd1;
                delivering = isAdd1 ? list2 : list1;
            }
            int count = Math.Min(limit, delivering.Count);
            for (int i = 0; i < count; i++)
                taken.Add(delivering[i]);
            delivering.RemoveRange(0, count);
        }
    }

    public void Clear()
    {
        lock (locker)
        {
            list1.Clear();
            list2.Clear();
        }
    }
}
