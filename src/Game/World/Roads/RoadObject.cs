using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Shows one road being authored: its strips and junctions built into the dynamic mesh "Road" of this node.</summary>
public sealed class RoadObject : Behaviour
{
    private readonly RoadMeshLists m_lists = new();
    private Road? m_current;

    /// <summary>The road shown; a new one from the factory on first use.</summary>
    public Road Current
    {
        get => m_current ??= RoadFactory.CreateRoad();
        set => m_current = value;
    }

    public void BuildCurrent()
    {
        MeshFilter filter = Node.GetBehaviour<MeshFilter>() ?? Node.AddBehaviour<MeshFilter>();
        if (Node.GetBehaviour<MeshRenderer>() is null)
            Node.AddBehaviour<MeshRenderer>();
        Mesh mesh = filter.Mesh is { } existing && IsAlive(existing) ? existing : filter.Mesh = new Mesh("Road");
        m_lists.Clear();
        Current.Build(m_lists);
        mesh.Clear();
        mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_lists.vertices));
        mesh.SetUVs(0, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_lists.uvs));
        mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_lists.normals));
        mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_lists.triangles), 0);
    }

    public void ClearMesh()
    {
        m_lists.Clear();
        if (Node.GetBehaviour<MeshFilter>()?.Mesh is { } mesh && IsAlive(mesh))
            mesh.Clear();
    }
}
