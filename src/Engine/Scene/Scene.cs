namespace Engine.Scene;

/// <summary>A loaded scene: a named list of root nodes.</summary>
public sealed class Scene
{
    private readonly List<Node> m_roots = new();

    internal Scene(string name, int buildIndex, bool isPersistent = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = isPersistent;
    }

    public string Name { get; }

    /// <summary>Index in the build list, or -1 for scenes from other sources.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>The holder of nodes kept alive across scene loads.</summary>
    public bool IsPersistent { get; }

    public IReadOnlyList<Node> RootNodes => m_roots;

    public override string ToString() => $"Scene \"{Name}\"";

    internal void AddRoot(Node node) => m_roots.Add(node);

    internal void RemoveRoot(Node node) => m_roots.Remove(node);

    internal int RootIndexOf(Node node) => m_roots.IndexOf(node);

    internal void MoveRoot(Node node, int index)
    {
        if (!m_roots.Remove(node))
            return;
        m_roots.Insert(Math.Clamp(index, 0, m_roots.Count), node);
    }

    internal void DestroyAllRoots()
    {
        foreach (Node root in m_roots.ToArray())
            EngineObject.DestroyImmediate(root);
        m_roots.Clear();
    }
}
