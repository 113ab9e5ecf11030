using System.Numerics;
using Engine.Rendering;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// A graphic that draws a mesh asset stretched into its rectangle: each vertex's x and y, taken as a share of the
/// mesh's bounds, land at the same share of the rect (z is dropped), in the graphic's colour with the mesh's uvs.
/// </summary>
public class UICanvasMesh : MaskableGraphic
{
    private Mesh? m_mesh;

    public Mesh? Mesh
    {
        get => m_mesh;
        set
        {
            if (ReferenceEquals(m_mesh, value)) return;
            m_mesh = value;
            SetVerticesDirty();
        }
    }

    /// <summary>A point of the mesh as a world position on the drawn rect.</summary>
    public Vector3 TransformVertex(Vector3 v) => Transform.TransformPoint(ToRect(v));

    /// <summary>A world position on the drawn rect as a point of the mesh (z 0).</summary>
    public Vector3 InverseTransformVertex(Vector3 v)
    {
        var local = Transform.InverseTransformPoint(v);
        if (!IsAlive(m_mesh)) return local with { Z = 0f };
        var bounds = m_mesh!.Bounds;
        var size = RectTransform.Rect.Size;
        var share = new Vector2(Divide(local.X, size.X), Divide(local.Y, size.Y)) + RectTransform.Pivot;
        return new Vector3(bounds.Min.X + share.X * bounds.Size.X, bounds.Min.Y + share.Y * bounds.Size.Y, 0f);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (!IsAlive(m_mesh)) return;
        var vertices = m_mesh!.Vertices;
        var uvs = m_mesh.Uv;
        bool hasUvs = uvs.Length >= vertices.Length;
        for (int i = 0; i < vertices.Length; i++)
            vh.AddVert(ToRect(vertices[i]), Color, hasUvs ? uvs[i] : Vector2.Zero);
        var triangles = m_mesh.Triangles;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
            vh.AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
    }

    /// <summary>A mesh point in the rect's space: its share of the bounds, less the pivot, times the rect's size (a flat bounds axis maps to its start).</summary>
    private Vector3 ToRect(Vector3 v)
    {
        if (!IsAlive(m_mesh)) return v with { Z = 0f };
        var bounds = m_mesh!.Bounds;
        var share = new Vector2(Divide(v.X - bounds.Min.X, bounds.Size.X), Divide(v.Y - bounds.Min.Y, bounds.Size.Y));
        var p = (share - RectTransform.Pivot) * RectTransform.Rect.Size;
        return new Vector3(p.X, p.Y, 0f);
    }

    private static float Divide(float a, float b) => b == 0f ? 0f : a / b;
}
