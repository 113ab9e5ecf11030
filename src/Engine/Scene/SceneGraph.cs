/*
 * Tracks behaviours by index in a list where removal leaves a null, so a walk in progress never
 * skips or repeats an entry. RunFrameCallback closes the gaps after its walk once there are enough
 * of them. A behaviour receives frame callbacks only after RunStarts has marked it started,
 * whereas Broadcast ignores that mark. Destroys are queued with a due time and carried out by
 * RunDeferredDestroys.
 */
namespace Engine.Scene;

/// <summary>
/// The registry of live behaviours that the frame loop walks, the queue of behaviours waiting for their
/// first-frame callback and the deferred destroys. Walks tolerate behaviours added or destroyed meanwhile.
/// </summary>
internal static class SceneGraph
{
    private static readonly List<Behaviour?> s_behaviours = new();
    private static readonly List<Behaviour> s_pendingStart = new();
    private static readonly List<(EngineObject Target, float DueTime)> s_pendingDestroy = new();
    /// <summary>
    /// Number of null entries in s_behaviours; it must change together with them.
    /// </summary>
    private static int s_holes;

    public static int LiveBehaviourCount => s_behaviours.Count - s_holes;

    public static void Register(Behaviour behaviour)
    {
        behaviour.RegistryIndex = s_behaviours.Count;
        s_behaviours.Add(behaviour);
    }

    public static void Unregister(Behaviour behaviour)
    {
        int index = behaviour.RegistryIndex;
        // Makes a repeated call harmless, and also one with an index left over from before Reset,
        // where the slot may now belong to another behaviour.
        if (index < 0 || index >= s_behaviours.Count || s_behaviours[index] != behaviour)
            return;
        s_behaviours[index] = null;
        behaviour.RegistryIndex = -1;
        s_holes++;
    }

    public static void QueueStart(Behaviour behaviour) => s_pendingStart.Add(behaviour);

    public static void RunStarts()
    {
        // Repeats until the queue is empty, so behaviours queued by a Start callback are started
        // in the same call.
        while (s_pendingStart.Count > 0)
        {
            Behaviour[] batch = s_pendingStart.ToArray();
            s_pendingStart.Clear();
            foreach (Behaviour b in batch)
            {
                // An inactive behaviour is dropped here, not kept, and needs a new QueueStart. The
                // started check covers duplicates in the queue.
                if (b.IsDestroyed || b.IsStarted || !b.IsActiveAndEnabled)
                    continue;
                b.IsStarted = true;
                b.Invoke(BehaviourCallback.Start);
            }
        }
    }

    /// <summary>Calls a frame callback on every started, active and enabled behaviour registered before the walk began.</summary>
    public static void RunFrameCallback(BehaviourCallback callback)
    {
        // Behaviours registered by a callback lie beyond this count and wait for the next walk.
        int count = s_behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour? b = s_behaviours[i];
            if (b is not null && b.IsStarted && b.IsActiveAndEnabled && !b.IsDestroyed)
                b.Invoke(callback);
        }
        CompactIfSparse();
    }

    /// <summary>Application notices reach every active and enabled behaviour, started or not.</summary>
    public static void Broadcast(BehaviourCallback callback, bool flag = false)
    {
        int count = s_behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour? b = s_behaviours[i];
            if (b is not null && b.IsActiveAndEnabled && !b.IsDestroyed)
                b.Invoke(callback, flag);
        }
    }

    public static void ScheduleDestroy(EngineObject target, float delaySeconds) =>
        s_pendingDestroy.Add((target, Time.TimeSinceStart + Math.Max(0f, delaySeconds)));

    public static void RunDeferredDestroys()
    {
        if (s_pendingDestroy.Count == 0)
            return;
        float now = Time.TimeSinceStart;
        var due = new List<EngineObject>();
        for (int i = s_pendingDestroy.Count - 1; i >= 0; i--)
        {
            if (s_pendingDestroy[i].DueTime <= now)
            {
                due.Add(s_pendingDestroy[i].Target);
                s_pendingDestroy.RemoveAt(i);
            }
        }
        // The scan above ran backwards to allow removal, so this reversal restores the order of
        // scheduling: with A and C due, the list holds C, A and A is destroyed first. Destroys
        // scheduled meanwhile wait for the next call.
        for (int i = due.Count - 1; i >= 0; i--)
            EngineObject.DestroyImmediate(due[i]);
    }

    public static void Reset()
    {
        s_behaviours.Clear();
        s_pendingStart.Clear();
        s_pendingDestroy.Clear();
        s_holes = 0;
    }

    private static void CompactIfSparse()
    {
        // Needs at least 64 gaps making up half the list: 64 in 100 entries compacts to 36, 64 in
        // 200 is left alone.
        if (s_holes < 64 || s_holes * 2 < s_behaviours.Count)
            return;
        s_behaviours.RemoveAll(b => b is null);
        // Unregister finds entries by this index, so it must be rewritten after the shift.
        for (int i = 0; i < s_behaviours.Count; i++)
            s_behaviours[i]!.RegistryIndex = i;
        s_holes = 0;
    }
}
