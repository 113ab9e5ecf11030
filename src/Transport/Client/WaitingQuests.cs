namespace com.zovn;

/// <summary>
/// The quests of one connection that wait for their answers, by sequence number, each with its deadline
/// second. Entries are values in one table, so adding and answering a quest allocates nothing once the
/// table has grown to the number in flight; deadlines are found by a scan that runs only once the earliest
/// deadline has come. Not thread-safe: the connection holds its lock around every call.
/// </summary>
internal sealed class WaitingQuests
{
    private readonly Dictionary<uint, Entry> bySeqNum = [];
    private long earliestDeadline = long.MaxValue;

    public int Count => bySeqNum.Count;

    /// <summary>Adds the quest; a quest already waiting under the same number is replaced and returned.</summary>
    public IAnswerCallback? Add(uint seqNum, IAnswerCallback callback, long deadline)
    {
        bySeqNum.Remove(seqNum, out Entry displaced);
        bySeqNum[seqNum] = new Entry(callback, deadline);
        earliestDeadline = Math.Min(earliestDeadline, deadline);
        return displaced.Callback;
    }

    /// <summary>Takes out the quest the answer belongs to; null when none waits under that number.</summary>
    public IAnswerCallback? Take(uint seqNum) => bySeqNum.Remove(seqNum, out Entry entry) ? entry.Callback : null;

    /// <summary>Takes out every quest; the callbacks are added to <paramref name="taken"/>, one per quest.</summary>
    public void TakeAll(List<IAnswerCallback> taken)
    {
        foreach (Entry entry in bySeqNum.Values)
            taken.Add(entry.Callback);
        bySeqNum.Clear();
        earliestDeadline = long.MaxValue;
    }

    /// <summary>
    /// Takes out the quests whose deadline second is at most <paramref name="currentSeconds"/>; their
    /// callbacks, each once however many of its quests expired, or null when none did.
    /// </summary>
    public HashSet<IAnswerCallback>? TakeExpired(long currentSeconds)
    {
        if (earliestDeadline > currentSeconds)
            return null;
        HashSet<IAnswerCallback>? expired = null;
        long earliestLeft = long.MaxValue;
        foreach ((uint seqNum, Entry entry) in bySeqNum)
        {
            if (entry.Deadline <= currentSeconds)
            {
                bySeqNum.Remove(seqNum);
                (expired ??= new HashSet<IAnswerCallback>(ReferenceEqualityComparer.Instance)).Add(entry.Callback);
            }
            else
            {
                earliestLeft = Math.Min(earliestLeft, entry.Deadline);
            }
        }
        earliestDeadline = earliestLeft;
        return expired;
    }

    private readonly record struct Entry(IAnswerCallback Callback, long Deadline);
}
