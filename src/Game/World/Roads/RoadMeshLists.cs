using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>The vertex, texture-coordinate, normal and index lists a road is built into.</summary>
public sealed class RoadMeshLists
{
    public readonly List<Vector3> vertices = [];
    public readonly List<Vector2> uvs = [];
    public readonly List<Vector3> normals = [];
    public readonly List<int> triangles = [];

    public void Clear()
    {
        vertices.Clear();
        uvs.Clear();
        normals.Clear();
        triangles.Clear();
    }

    /// <summary>Adds a vertex facing up and answers its index.</summary>
    public int Add(Vector3 position, Vector2 uv)
    {
        vertices.Add(position);
        uvs.Add(uv);
        normals.Add(Vector3.UnitY);
        return vertices.Count - 1;
    }

    /// <summary>The quad (p0, p2, p1), (p1, p2, p3) of two vertex pairs.</summary>
    public void AddQuad(int p0, int p1, int p2, int p3) => triangles.AddRange([p0, p2, p1, p1, p2, p3]);
}
