namespace Veltrane.GameFramework;

/// <summary>
/// A typed event of the SDK sinks: listeners are added, removed (by identity: a script function removes the
/// listener it added) and called in the order they were added. Each raise calls a snapshot of the listeners, so
/// a listener may add or remove listeners; one that throws is logged and the next still runs.
/// </summary>
public abstract class SdkListenerList<TListener> : ISdkEvent where TListener : Delegate
{
    private readonly List<TListener> m_listeners = new();

    public int Count => m_listeners.Count;

    public void AddListener(TListener listener)
    {
        if (listener is not null)
            m_listeners.Add(listener);
    }

    public void RemoveListener(TListener listener) => m_listeners.Remove(listener);

    public void RemoveAllListeners() => m_listeners.Clear();

    protected void Raise(Action<TListener> call)
    {
        if (m_listeners.Count == 0)
            return;
        foreach (TListener listener in m_listeners.ToArray())
        {
            try
            {
                call(listener);
            }
            catch (Exception e)
            {
                Debuger.LogException(e, $"SDK event listener of {GetType().Name}");
            }
        }
    }
}

/// <summary>What a sink's CleanEvent needs of each of its events.</summary>
public interface ISdkEvent
{
    void RemoveAllListeners();
}
