namespace Veltrane.GameFramework;

/// <summary>
/// The set of small chunks kept loaded, least recently used first out: a value entering calls the put-in
/// operation, a value pushed out past the capacity calls the discard operation.
/// </summary>
public sealed class TerrainLRUCache
{
    public delegate void CacheOperation(int value, int x, int z);

    private const int NodePoolSize = 100;

    private readonly LRULinkedList m_list = new(NodePoolSize);
    private CacheOperation? putInOper;
    private CacheOperation? discardOper;

    public TerrainLRUCache(int capacity) => this.capacity = capacity;

    public int capacity;

    public int Count => m_list.Count;

    public void SetOperation(CacheOperation putIn, CacheOperation discard)
    {
        putInOper = putIn;
        discardOper = discard;
    }

    /// <summary>
    /// Puts the value first; a value not held before is put in. Past the capacity the least recent value is
    /// discarded, one per call, so a lowered capacity shrinks the set gradually.
    /// </summary>
    public void Set(int value, int x, int z)
    {
        bool present = m_list.Remove(value);
        m_list.AddFirst(value);
        if (!present)
            putInOper?.Invoke(value, x, z);
        if (m_list.Count > capacity)
            discardOper?.Invoke(m_list.RemoveLast(), 0, 0);
    }

    /// <summary>Discards every value, least recent first.</summary>
    public void Clear()
    {
        while (m_list.Count > 0)
            discardOper?.Invoke(m_list.RemoveLast(), 0, 0);
    }

    public override string ToString() => m_list.ToString();
}
