namespace Engine.Widgets;

/// <summary>
/// An event of a widget with listeners added at run time. Listeners run in the order they were added; one that
/// throws is logged and the others still run. Removing takes out the last equal registration.
/// </summary>
public class WidgetEvent
{
    private readonly List<Action> m_listeners = [];

    public int ListenerCount => m_listeners.Count;

    public void AddListener(Action listener) => m_listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener)
    {
        int at = m_listeners.LastIndexOf(listener);
        if (at >= 0) m_listeners.RemoveAt(at);
    }

    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in m_listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "widget event listener");
            }
        }
    }
}

/// <summary>An event of a widget that passes a value (toggle state, scroll position, text).</summary>
public class WidgetEvent<T>
{
    private readonly List<Action<T>> m_listeners = [];

    public int ListenerCount => m_listeners.Count;

    public void AddListener(Action<T> listener) => m_listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener)
    {
        int at = m_listeners.LastIndexOf(listener);
        if (at >= 0) m_listeners.RemoveAt(at);
    }

    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in m_listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "widget event listener");
            }
        }
    }
}
