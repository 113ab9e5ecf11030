using System.Numerics;
using Engine.Mathematics;

namespace Engine.Widgets;

/// <summary>
/// Builds a graphic's geometry: vertices and triangles in the graphic's local space. Mesh effects read and
/// rewrite it, either vertex by vertex or as a triangle stream (three vertices per triangle).
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> m_vertices = [];
    private readonly List<int> m_indices = [];

    public int CurrentVertCount => m_vertices.Count;
    public int CurrentIndexCount => m_indices.Count;
    internal List<UIVertex> Vertices => m_vertices;
    internal List<int> Indices => m_indices;

    public void Clear()
    {
        m_vertices.Clear();
        m_indices.Clear();
    }

    public void AddVert(Vector3 position, Color color, Vector2 uv0) => m_vertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(UIVertex vertex) => m_vertices.Add(vertex);

    public void AddTriangle(int a, int b, int c)
    {
        m_indices.Add(a);
        m_indices.Add(b);
        m_indices.Add(c);
    }

    /// <summary>Four vertices (in drawing order around the quad) and the two triangles over them.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        int start = m_vertices.Count;
        for (int i = 0; i < 4; i++) m_vertices.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public UIVertex PopulateUIVertex(int index) => m_vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => m_vertices[index] = vertex;

    /// <summary>The geometry as a triangle stream: every triangle's three vertices in turn.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (int index in m_indices) stream.Add(m_vertices[index]);
    }

    /// <summary>Replaces the geometry with a triangle stream.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        Clear();
        AddUIVertexStream(stream);
    }

    private void AddUIVertexStream(List<UIVertex> stream)
    {
        int start = m_vertices.Count;
        m_vertices.AddRange(stream);
        for (int i = 0; i < stream.Count; i++) m_indices.Add(start + i);
    }
}
