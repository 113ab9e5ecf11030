using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// A holder node that owns one pooled instance for map code. Holders are pooled too: a disposed holder waits under
/// the cache root for the next <see cref="Create"/>; a holder destroyed meanwhile is never handed out again.
/// </summary>
public class ResourceItem : Behaviour
{
    public delegate void LoadedHandle(ResourceItem item);

    private static readonly Queue<ResourceItem> ms_pools = new();

    private LoadedHandle? m_onLoaded;
    private int m_key;

    public string Path { get; private set; } = string.Empty;

    public Node? Item { get; private set; }

    public bool IsLoaded => Item is not null;

    public bool IsVisible => Node.ActiveSelf;

    public static ResourceItem Create(string path, Transform? parent, LoadedHandle? onLoaded, bool async, LoadPriority priority)
    {
        ArgumentNullException.ThrowIfNull(path);
        ResourceItem? item = null;
        while (item is null && ms_pools.Count > 0)
        {
            ResourceItem pooled = ms_pools.Dequeue();
            if (IsAlive(pooled) && IsAlive(pooled.Node))
                item = pooled;
        }
        item ??= new Node(System.IO.Path.GetFileNameWithoutExtension(path)).AddBehaviour<ResourceItem>();
        if (parent is not null)
            item.Transform.SetParent(parent, worldPositionStays: true);
        item.Load(path, onLoaded, async, priority);
        return item;
    }

    public void Load(string path, LoadedHandle? onLoaded, bool async, LoadPriority priority)
    {
        Path = path;
        m_onLoaded = onLoaded;
        // A synchronous request may be served inside the call; the answer then must not overwrite the cleared key.
        int key = ResourceHelper.LoadNode(path, Transform, OnLoaded, async, priority);
        if (Item is null)
            m_key = key;
    }

    public virtual void OnLoaded(Node? node)
    {
        m_key = 0;
        Item = node;
        LoadedHandle? callback = m_onLoaded;
        m_onLoaded = null;
        callback?.Invoke(this);
    }

    public void Dispose()
    {
        m_onLoaded = null;
        if (Item is not null)
        {
            ResourceHelper.UnloadNode(Item, false);
            Item = null;
        }
        else if (m_key != 0)
        {
            ResourceHelper.CancelLoadNode(m_key);
        }
        m_key = 0;
        ms_pools.Enqueue(this);
        Transform.SetParent(GameConfig.gameData?.RootCache?.Transform, worldPositionStays: false);
    }

    public void SetActive(bool active) => Node.SetActive(active);

    /// <summary>Forgets the spare holders (a new engine or registry in tests).</summary>
    internal static void ResetPool() => ms_pools.Clear();
}
