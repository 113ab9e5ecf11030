using System.Numerics;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>A mesh effect that only copies what its graphic built: the vertices, and the triangles as their corners' positions.</summary>
internal sealed class MeshCapture : BaseMeshEffect
{
    public List<UIVertex> Vertices { get; } = [];

    /// <summary>Three positions per triangle, in drawing order.</summary>
    public List<Vector3> TriangleCorners { get; } = [];

    public override void ModifyMesh(VertexHelper vh)
    {
        Vertices.Clear();
        for (int i = 0; i < vh.CurrentVertCount; i++) Vertices.Add(vh.PopulateUIVertex(i));
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        TriangleCorners.Clear();
        TriangleCorners.AddRange(stream.Select(v => v.Position));
    }

    public IEnumerable<Vector2> Positions => Vertices.Select(v => new Vector2(v.Position.X, v.Position.Y));

    public IEnumerable<Vector2> Uvs => Vertices.Select(v => v.Uv0);
}
