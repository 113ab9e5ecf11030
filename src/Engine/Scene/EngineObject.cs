namespace Engine.Scene;

/// <summary>
/// Base of nodes and behaviours. A destroyed object stays a valid .NET reference, but
/// <see cref="IsAlive"/> reports false for it and its members refuse to work, so stale references fail loudly.
/// </summary>
public abstract class EngineObject
{
    private static int s_lastInstanceId;
    private string m_name;

    protected EngineObject(string name)
    {
        m_name = name;
        InstanceId = Interlocked.Increment(ref s_lastInstanceId);
    }

    /// <summary>A number no other object of this process has; never 0, so 0 can stand for "none".</summary>
    public int InstanceId { get; }

    public string Name
    {
        get => m_name;
        set
        {
            ThrowIfDestroyed();
            m_name = value ?? string.Empty;
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>The engine's null check: false for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame, or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (!IsAlive(obj))
            return;
        SceneGraph.ScheduleDestroy(obj!, delaySeconds);
    }

    /// <summary>Destroys the object now, running its disable and destroy callbacks inside this call.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsAlive(obj))
            obj!.DestroyNow();
    }

    public override string ToString() => IsDestroyed ? $"{GetType().Name} (destroyed)" : $"{m_name} ({GetType().Name})";

    internal abstract void DestroyNow();

    internal void MarkDestroyed() => IsDestroyed = true;

    protected void ThrowIfDestroyed()
    {
        if (IsDestroyed)
            throw new ObjectDestroyedException(GetType().Name, m_name);
    }
}
