using System.Numerics;
using Engine.Rendering;
using Engine.Mathematics;

namespace Engine.Animation;

/// <summary>A mesh of coloured, textured quads rebuilt whenever its owner's drawing changes; the world renderers of this folder share it.</summary>
internal sealed class QuadMesh(string name)
{
    private readonly List<Vector3> m_vertices = [];
    private readonly List<Vector2> m_uvs = [];
    private readonly List<Color> m_colors = [];
    private readonly List<int> m_triangles = [];

    public Mesh Mesh { get; } = new(name);

    public void Clear()
    {
        m_vertices.Clear();
        m_uvs.Clear();
        m_colors.Clear();
        m_triangles.Clear();
    }

    /// <summary>Corners in clockwise order seen from the front: bottom-left, top-left, top-right, bottom-right.</summary>
    public void Add(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Rect uv, Color color)
    {
        int start = m_vertices.Count;
        m_vertices.AddRange([bottomLeft, topLeft, topRight, bottomRight]);
        m_uvs.AddRange([new(uv.XMin, uv.YMin), new(uv.XMin, uv.YMax), new(uv.XMax, uv.YMax), new(uv.XMax, uv.YMin)]);
        m_colors.AddRange([color, color, color, color]);
        m_triangles.AddRange([start, start + 1, start + 2, start + 2, start + 3, start]);
    }

    /// <summary>Hands the quads added since <see cref="Clear"/> to the mesh.</summary>
    public Mesh Build()
    {
        Mesh.Clear();
        Mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_vertices));
        Mesh.SetUVs(0, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_uvs));
        Mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_colors));
        Mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_triangles), 0);
        return Mesh;
    }
}
