using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// The enabled colliders and the pairs that overlapped at the last step. Stepped after each fixed step's
/// callbacks; a pair that starts to overlap, with at least one trigger, raises enter notices on both nodes once,
/// and again only after it has been apart for a step.
/// </summary>
internal static class TriggerWorld
{
    private static readonly List<Collider> s_colliders = new();
    private static readonly HashSet<(Collider, Collider)> s_touching = new();
    private static readonly HashSet<(Collider, Collider)> s_touchingNow = new();

    public static int Count => s_colliders.Count;

    /// <summary>The enabled colliders in the order they were enabled; ray casts read them too.</summary>
    public static IReadOnlyList<Collider> Colliders => s_colliders;

    public static void Add(Collider collider)
    {
        if (!s_colliders.Contains(collider))
            s_colliders.Add(collider);
    }

    public static void Remove(Collider collider)
    {
        s_colliders.Remove(collider);
        s_touching.RemoveWhere(pair => pair.Item1 == collider || pair.Item2 == collider);
    }

    public static void Step()
    {
        if (s_colliders.Count < 2 && s_touching.Count == 0)
            return;
        Collider[] colliders = s_colliders.ToArray();
        var entered = new List<(Collider, Collider)>();
        s_touchingNow.Clear();
        for (int i = 0; i < colliders.Length; i++)
        {
            for (int j = i + 1; j < colliders.Length; j++)
            {
                Collider a = colliders[i];
                Collider b = colliders[j];
                if (!a.IsTrigger && !b.IsTrigger)
                    continue;
                if (ReferenceEquals(a.Node, b.Node) || !Overlap.Test(a, b))
                    continue;
                var pair = (a, b);
                s_touchingNow.Add(pair);
                if (!s_touching.Contains(pair))
                    entered.Add(pair);
            }
        }
        s_touching.Clear();
        s_touching.UnionWith(s_touchingNow);

        // Listeners may destroy or move nodes: every notice checks that both sides still live.
        foreach ((Collider a, Collider b) in entered)
        {
            Notify(a, b);
            Notify(b, a);
        }
    }

    public static void Reset()
    {
        s_colliders.Clear();
        s_touching.Clear();
        s_touchingNow.Clear();
    }

    private static void Notify(Collider receiver, Collider other)
    {
        if (!EngineObject.IsAlive(receiver) || !EngineObject.IsAlive(other) || !receiver.IsActiveAndEnabled)
            return;
        Node otherNode = other.Node;
        var contact = new TriggerContact(other, otherNode, otherNode.Tag);
        foreach (Behaviour behaviour in receiver.Node.Behaviours.ToArray())
        {
            if (behaviour is not ITriggerListener listener || !behaviour.IsActiveAndEnabled)
                continue;
            try
            {
                listener.OnTriggerEnter(contact);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"{behaviour.GetType().Name}.OnTriggerEnter on \"{receiver.Node.Name}\"");
            }
        }
    }
}
