namespace Engine.Physics;

/// <summary>The enabled rigid bodies, moved once per fixed step after that step's callbacks and before the trigger tests.</summary>
internal static class RigidbodyWorld
{
    private static readonly List<Rigidbody> s_bodies = new();

    public static void Add(Rigidbody body)
    {
        if (!s_bodies.Contains(body))
            s_bodies.Add(body);
    }

    public static void Remove(Rigidbody body) => s_bodies.Remove(body);

    public static void Step(float seconds)
    {
        foreach (Rigidbody body in s_bodies.ToArray())
        {
            if (!body.IsActiveAndEnabled)
                continue;
            try
            {
                body.Step(seconds);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"moving the rigid body of \"{body.Node.Name}\"");
            }
        }
    }

    public static void Reset() => s_bodies.Clear();
}
