/*
 * Builds a camera-facing strip of triangles from a list of points every time it is drawn. Draw and
 * DrawWith both call Build, which turns the points into world-space vertices for the given camera
 * and writes them into the renderer's one mesh, so the mesh is then submitted with an identity
 * matrix. What the mesh holds is valid only for the camera of the latest Build. Bounds works from
 * the points alone and needs no mesh.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Draws a polyline as a band that faces the camera, its width and colour blended from start to end along the
/// line's length. Points are in world space, or in the node's space when <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly Mesh m_mesh = new("Line");
    private Vector3[] m_positions = [];

    public LineRenderer()
    {
        SharedMaterial = SpriteRenderer.DefaultMaterial;
    }

    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool UseWorldSpace { get; set; } = true;

    public int PositionCount
    {
        get => m_positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            // Keeps the points that still fit; added entries start at the origin until they are
            // set.
            Array.Resize(ref m_positions, value);
        }
    }

    public void SetPosition(int index, Vector3 position) => m_positions[index] = position;

    public Vector3 GetPosition(int index) => m_positions[index];

    public void SetPositions(ReadOnlySpan<Vector3> positions) => m_positions = positions.ToArray();

    public override Bounds Bounds
    {
        get
        {
            if (m_positions.Length == 0) return new Bounds(Transform.Position, default);
            var bounds = new Bounds(ToWorld(m_positions[0]), default);
            foreach (var p in m_positions) bounds.Encapsulate(ToWorld(p));
            // The band reaches half its width to either side of the points, in a direction that
            // depends on the camera, so the box grows on every axis. Widths 1 and 3 give a pad of
            // 1.5.
            float pad = MathF.Max(StartWidth, EndWidth) * 0.5f;
            bounds.Extents += new Vector3(pad);
            return bounds;
        }
    }

    internal override void Draw(RenderContext context, Camera camera)
    {
        if (SharedMaterial is { IsDestroyed: false } material && Build(camera))
            context.DrawMesh(m_mesh, 0, material, -1, InputsFor(material), Matrix4x4.Identity);
    }

    /// <summary>
    /// Ignores the submesh argument because the built mesh has only submesh 0, and draws nothing
    /// without a current camera, which Build needs to orient the band.
    /// </summary>
    internal override void DrawWith(RenderContext context, Material material, int subMesh, int pass)
    {
        if (context.Camera is { } camera && Build(camera))
            context.DrawMesh(m_mesh, 0, material, pass, InputsFor(material), Matrix4x4.Identity);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The mesh belongs to this renderer alone, so its GPU copy has to be freed here.
        DestroyImmediate(m_mesh);
    }

    private Vector3 ToWorld(Vector3 p) => UseWorldSpace ? p : Transform.TransformPoint(p);

    /// <summary>Two vertices per point, offset across the line in the plane facing the camera.</summary>
    private bool Build(Camera camera)
    {
        int count = m_positions.Length;
        if (count < 2) return false;
        var points = new Vector3[count];
        var along = new float[count];
        for (int i = 0; i < count; i++)
        {
            points[i] = ToWorld(m_positions[i]);
            // Running length up to each point: points at x = 0, 1 and 4 give 0, 1 and 4, hence
            // blend factors 0, 0.25 and 1.
            if (i > 0) along[i] = along[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        }
        // Coinciding points have no length; dividing by 1 instead keeps t at 0 rather than NaN.
        float total = along[^1] <= 0f ? 1f : along[^1];
        var vertices = new Vector3[count * 2];
        var colors = new Color[count * 2];
        var uvs = new Vector2[count * 2];
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        for (int i = 0; i < count; i++)
        {
            // Inner points take the direction between their two neighbours, which smooths corners;
            // the clamped indices leave end points with their single segment.
            var direction = points[System.Math.Min(i + 1, count - 1)] - points[System.Math.Max(i - 1, 0)];
            // An orthographic camera sees every point along the same direction, a perspective one
            // from its position.
            var toEye = camera.Orthographic ? -forward : eye - points[i];
            var side = Vector3.Cross(direction, toEye);
            // The cross product vanishes when the line runs straight at the eye or neighbours
            // coincide, and normalizing it would give NaN.
            side = side.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(side);
            float t = along[i] / total;
            float half = (StartWidth + (EndWidth - StartWidth) * t) * 0.5f;
            var color = Color.Lerp(StartColor, EndColor, t);
            vertices[i * 2] = points[i] + side * half;
            vertices[i * 2 + 1] = points[i] - side * half;
            colors[i * 2] = colors[i * 2 + 1] = color;
            uvs[i * 2] = new Vector2(t, 1f);
            uvs[i * 2 + 1] = new Vector2(t, 0f);
        }
        var indices = new int[(count - 1) * 6];
        for (int i = 0; i < count - 1; i++)
        {
            // Each segment joins two vertex pairs with two triangles; segment 1 has a = 2 and o =
            // 6 and writes 2, 3, 4 and 4, 3, 5.
            int a = i * 2, o = i * 6;
            indices[o] = a;
            indices[o + 1] = a + 1;
            indices[o + 2] = a + 2;
            indices[o + 3] = a + 2;
            indices[o + 4] = a + 1;
            indices[o + 5] = a + 3;
        }
        // Clearing first drops the old indices, which would make SetVertices throw when the line
        // got shorter. Vertices come next because colours, uvs and indices are checked against
        // their count.
        m_mesh.Clear();
        m_mesh.SetVertices(vertices);
        m_mesh.SetColors(colors);
        m_mesh.SetUVs(0, uvs);
        m_mesh.SetTriangles(indices, 0);
        return true;
    }
}
