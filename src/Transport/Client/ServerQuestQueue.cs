namespace com.zovn;

/// <summary>
/// The server quests of one connection waiting for their handlers. One worker at a time drains it: the
/// quest that finds the queue idle starts a drain, later ones join the queue, and the drain ends only
/// when it finds the queue empty under the lock, so no quest is left behind and none overtakes another.
/// </summary>
internal sealed class ServerQuestQueue
{
    private readonly Queue<(QuestProcessDelegate handler, Quest quest)> waiting = new();
    private bool draining;

    /// <summary>Queues the quest; true when the caller must start a drain.</summary>
    public bool Add(QuestProcessDelegate handler, Quest quest)
    {
        lock (waiting)
        {
            waiting.Enqueue((handler, quest));
            if (draining)
                return false;
            draining = true;
            return true;
        }
    }

    /// <summary>The next quest of the running drain; false (and the drain is over) when none is left.</summary>
    public bool TryTake([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out QuestProcessDelegate? handler,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Quest? quest)
    {
        lock (waiting)
        {
            if (waiting.TryDequeue(out var next))
            {
                (handler, quest) = next;
                return true;
            }
            draining = false;
            (handler, quest) = (null, null);
            return false;
        }
    }
}
