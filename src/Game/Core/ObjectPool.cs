namespace Veltrane.GameFramework;

/// <summary>
/// A stack of reusable objects. Elements are created on demand and never discarded, so the pool holds as
/// many elements as were ever out at the same time. Not thread-safe: wrap it in a lock to share it.
/// </summary>
public sealed class ObjectPool<T> where T : class, new()
{
    internal const string RepeatedReleaseMessage = "Internal error. Trying to destroy object that is already released to pool.";

    private readonly Stack<T> m_Stack = new();
    // Every inactive element, so that a repeated release is caught wherever the element sits in the stack:
    // an element pushed twice would later be handed to two holders.
    private readonly HashSet<T> m_Inactive = new(ReferenceEqualityComparer.Instance);
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Number of elements this pool has ever created.</summary>
    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    public T Get()
    {
        T element;
        if (m_Stack.Count == 0)
        {
            element = new T();
            countAll++;
        }
        else
        {
            element = m_Stack.Pop();
            m_Inactive.Remove(element);
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Gives an element back. Releasing an element that is already in the pool is logged and ignored.</summary>
    public void Release(T element)
    {
        if (m_Inactive.Contains(element))
        {
            Debuger.LogError(RepeatedReleaseMessage);
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
        m_Inactive.Add(element);
    }
}
