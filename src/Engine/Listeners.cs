namespace Engine;

/// <summary>
/// Raises an event to each of its listeners in turn: one that throws is logged with the event's context and the
/// rest still hear of it, so no listener can silence the others or break the code raising the event.
/// </summary>
public static class Listeners
{
    public static void Raise(Action? listeners, string context)
    {
        if (listeners is null)
            return;
        foreach (Action listener in listeners.GetInvocationList())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, context);
            }
        }
    }

    public static void Raise<T>(Action<T>? listeners, T argument, string context)
    {
        if (listeners is null)
            return;
        foreach (Action<T> listener in listeners.GetInvocationList())
        {
            try
            {
                listener(argument);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, context);
            }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? listeners, T1 first, T2 second, string context)
    {
        if (listeners is null)
            return;
        foreach (Action<T1, T2> listener in listeners.GetInvocationList())
        {
            try
            {
                listener(first, second);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, context);
            }
        }
    }
}
