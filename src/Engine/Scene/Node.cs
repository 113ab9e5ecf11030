/*
 * Holds one node's own state and its list of behaviours, while parent and child links are reached
 * through its Transform. Activity changes enter through SetActive or RefreshActiveInHierarchy and
 * run down through SetHierarchyActive, which tells a node's behaviours before it turns to the
 * children. Downward lookups walk the same tree depth first, and Find starts them from the roots
 * of the loaded scenes. DestroyNow switches the node off, destroys the subtree from the leaves up
 * and detaches the top node last.
 */
namespace Engine.Scene;

/// <summary>
/// A node of the scene tree: a name, an active flag, a tag, a layer, a transform and behaviours.
/// New nodes are roots of the active scene. Main thread only.
/// </summary>
public sealed class Node : EngineObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Behaviour> m_behaviours = new();
    private bool m_activeSelf = true;
    /// <summary>
    /// Cached result of the own flag and the parent's cached flag, so reading it needs no walk up
    /// the tree. Whatever changes either input has to call RefreshActiveInHierarchy to keep it
    /// right.
    /// </summary>
    private bool m_activeInHierarchy;
    private string m_tag = DefaultTag;
    private int m_layer;

    public Node(string name = "Node") : base(name)
    {
        MainThreadQueue.AssertMainThread();
        Transform = new Transform(this);
        // A scene that is being built takes precedence over the active one, so nodes created by a
        // build action land in their own scene even when it is loaded additively.
        Scene = SceneManager.SceneForNewNodes;
        Scene.AddRoot(this);
        // Set directly and not through SetHierarchyActive: there are no behaviours or children to
        // notify yet.
        m_activeInHierarchy = true;
    }

    public Transform Transform { get; }

    /// <summary>The scene whose tree holds this node (the root's scene).</summary>
    public Scene Scene { get; internal set; }

    public bool IsPersistent => Scene.IsPersistent;

    public bool ActiveSelf
    {
        get
        {
            ThrowIfDestroyed();
            return m_activeSelf;
        }
    }

    /// <summary>
    /// Reads false on a destroyed node where ActiveSelf throws, so it can be asked without checking
    /// first.
    /// </summary>
    public bool ActiveInHierarchy => !IsDestroyed && m_activeInHierarchy;

    public string Tag
    {
        get => m_tag;
        set
        {
            ThrowIfDestroyed();
            // Null and empty both fall back to the default, so the tag is never null or empty.
            m_tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
        }
    }

    /// <summary>Layer index 0 to 31, used by cameras' culling masks and ray-cast masks.</summary>
    public int Layer
    {
        get => m_layer;
        set
        {
            ThrowIfDestroyed();
            // The cast folds both bounds into one test: -1 becomes 4294967295 and fails just as 32
            // does.
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            m_layer = value;
        }
    }

    public IReadOnlyList<Behaviour> Behaviours => m_behaviours;

    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (m_activeSelf == active)
            return;
        m_activeSelf = active;
        RefreshActiveInHierarchy();
    }

    public T AddBehaviour<T>() where T : Behaviour, new() => (T)Attach(new T());

    public Behaviour AddBehaviour(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Checked before creation, so that the cast below cannot fail. Activator also needs a
        // public parameterless constructor and throws without one.
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete behaviour type.", nameof(type));
        return Attach((Behaviour)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Returns the first live match in the order of attachment. T is only bound to be a class, so
    /// behaviours can also be looked up by an interface they implement.
    /// </summary>
    public T? GetBehaviour<T>() where T : class
    {
        ThrowIfDestroyed();
        foreach (Behaviour b in m_behaviours)
        {
            if (b is T match && !b.IsDestroyed)
                return match;
        }
        return null;
    }

    /// <summary>The first live behaviour that is a <paramref name="type"/>, or null.</summary>
    public Behaviour? GetBehaviour(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        foreach (Behaviour b in m_behaviours)
        {
            if (type.IsInstanceOfType(b) && !b.IsDestroyed)
                return b;
        }
        return null;
    }

    public List<T> GetBehaviours<T>() where T : class
    {
        var found = new List<T>();
        CollectOwn(found);
        return found;
    }

    /// <summary>
    /// Depth first: the node itself, then each child's whole subtree in order, so a deep match
    /// under the first child wins over a direct second child.
    /// </summary>
    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        if (includeInactive || m_activeInHierarchy)
        {
            T? own = GetBehaviour<T>();
            if (own is not null)
                return own;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            T? found = Transform.GetChild(i).Node.GetBehaviourInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> GetBehavioursInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    /// <summary>
    /// Starts at this node, then climbs to the root. Inactive nodes are searched too.
    /// </summary>
    public T? GetBehaviourInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.Node.GetBehaviour<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Finds an active node by name, or by a path "root/child/grandchild", over every loaded scene.</summary>
    public static Node? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        string[] parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            return null;
        foreach (Scene scene in SceneManager.AllScenesWithPersistent())
        {
            foreach (Node root in scene.RootNodes)
            {
                // A single name may match at any depth, but a path must begin at a root.
                // "/ui//panel/title" splits into ui, panel and title, as empty parts are dropped;
                // the root must be named "ui", and "panel/title" is then looked up below it.
                Node? found = parts.Length == 1
                    ? FindByName(root, parts[0])
                    : root.Name == parts[0] ? root.Transform.Find(string.Join('/', parts, 1, parts.Length - 1))?.Node : null;
                if (found is not null && found.ActiveInHierarchy)
                    return found;
            }
        }
        return null;
    }

    /// <summary>Keeps a root node (or the root of the given node) alive when scenes are loaded.</summary>
    public static void DontDestroyOnLoad(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.ThrowIfDestroyed();
        Node root = node.Transform.Root.Node;
        if (root.Scene.IsPersistent)
            return;
        // Must come before SetSceneRecursive: afterwards root.Scene is the persistent scene, and
        // the old scene would keep the node in its roots and destroy it on the next single load.
        root.Scene.RemoveRoot(root);
        root.SetSceneRecursive(SceneManager.PersistentScene);
        SceneManager.PersistentScene.AddRoot(root);
    }

    internal override void DestroyNow()
    {
        // The deactivation notices go out first, while the subtree is still whole and no node in
        // it is marked destroyed.
        if (m_activeInHierarchy)
            SetHierarchyActive(false);
        DestroySubtree();
        Transform.DetachForDestroy();
    }

    /// <summary>
    /// Each node stores its scene itself, so moving a root means rewriting the whole subtree.
    /// </summary>
    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Node.SetSceneRecursive(scene);
    }

    /// <summary>Recomputes the hierarchy flag after a change of the own flag or of the parent.</summary>
    internal void RefreshActiveInHierarchy()
    {
        // Only the direct parent is asked, because its cached flag already covers the ancestors
        // above it.
        bool parentActive = Transform.Parent is null || Transform.Parent.Node.m_activeInHierarchy;
        bool active = m_activeSelf && parentActive;
        if (active != m_activeInHierarchy)
            SetHierarchyActive(active);
    }

    internal void RemoveBehaviour(Behaviour behaviour) => m_behaviours.Remove(behaviour);

    private Behaviour Attach(Behaviour behaviour)
    {
        ThrowIfDestroyed();
        // Added to the list before AttachTo, so that code run by the attachment can already find
        // the behaviour on its node.
        m_behaviours.Add(behaviour);
        behaviour.AttachTo(this);
        return behaviour;
    }

    private void SetHierarchyActive(bool active)
    {
        // Written before any callback runs, so behaviours see the new state and a nested switch
        // back can be detected by comparing the flag.
        m_activeInHierarchy = active;
        Transform.MarkSubtreeChanged();
        // Behaviours may add or remove siblings from their callbacks: walk a snapshot. One that switches the node
        // itself back (a behaviour hiding its node as it wakes) has already carried the new state down: stop here.
        foreach (Behaviour b in m_behaviours.ToArray())
        {
            if (!b.IsDestroyed)
                b.OnNodeActivationChanged(active);
            if (m_activeInHierarchy != active)
                return;
        }
        // The count and the flag are read again on each pass, since a child's callbacks can change
        // the children or switch this node back.
        for (int i = 0; i < Transform.ChildCount && m_activeInHierarchy == active; i++)
        {
            Node child = Transform.GetChild(i).Node;
            // A child whose own flag is off is inactive whatever its parent does, so its subtree
            // has nothing to change. With A over B (off) over C, toggling A notifies neither B nor
            // C.
            if (child.m_activeSelf)
                child.SetHierarchyActive(active);
        }
    }

    private void DestroySubtree()
    {
        // Children go before this node's own behaviours, and last to first so that a child leaving
        // the list does not shift those still to be visited.
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
            Transform.GetChild(i).Node.DestroySubtree();
        foreach (Behaviour b in m_behaviours.ToArray())
            b.DestroyWithNode();
        m_behaviours.Clear();
        // Marked last, so that members guarded by ThrowIfDestroyed still work while the behaviours
        // are being destroyed.
        MarkDestroyed();
    }

    private void CollectOwn<T>(List<T> found) where T : class
    {
        foreach (Behaviour b in m_behaviours)
        {
            if (b is T match && !b.IsDestroyed)
                found.Add(match);
        }
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        // Ends the whole branch, as nothing below an inactive node can be active in the hierarchy.
        if (!includeInactive && !m_activeInHierarchy)
            return;
        CollectOwn(found);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Node.CollectInChildren(found, includeInactive);
    }

    /// <summary>
    /// Depth first, the node before its children, with an exact, case-sensitive comparison.
    /// Inactive nodes match as well; Find checks the activity of the result.
    /// </summary>
    private static Node? FindByName(Node node, string name)
    {
        if (node.Name == name)
            return node;
        for (int i = 0; i < node.Transform.ChildCount; i++)
        {
            Node? found = FindByName(node.Transform.GetChild(i).Node, name);
            if (found is not null)
                return found;
        }
        return null;
    }
}
