/*
 * Keeps mesh data in CPU arrays and checks it as it is set, so that stored attributes match the
 * vertex count and stored indices stay inside it. Setters and public array getters copy, so
 * callers never share the arrays, while the internal spans read them directly. Changes to geometry
 * call MarkChanged, which raises the version that tells the backend to upload again. Build a mesh
 * in order: vertices first, then attributes and indices, since both are checked against the
 * current vertices.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Geometry built at run time: positions, optional normals, float colours and up to <see cref="UvChannelCount"/>
/// texture coordinate channels, with one or more submeshes of 32-bit indices. Every attribute array has
/// <see cref="VertexCount"/> entries; setting positions of another count drops the other attributes.
/// </summary>
public sealed class Mesh : GraphicsResource
{
    public const int UvChannelCount = 4;

    private Vector3[] m_vertices = [];
    private Vector3[]? m_normals;
    private Color[]? m_colors;
    /// <summary>
    /// A null entry means the channel is absent, as null does for normals and colours.
    /// </summary>
    private readonly Vector2[]?[] m_uvs = new Vector2[]?[UvChannelCount];
    /// <summary>
    /// Holds at least one submesh at all times, which lets SetVertices take a maximum over the
    /// list.
    /// </summary>
    private readonly List<SubMesh> m_subMeshes = [new SubMesh([], MeshTopology.Triangles)];
    private Bounds m_bounds;

    public Mesh(string name = "Mesh") : base(name)
    {
    }

    public int VertexCount => m_vertices.Length;

    public Bounds Bounds
    {
        get => m_bounds;
        // Replaces the box only until the next SetVertices or RecalculateBounds, which compute it
        // from the positions again.
        set => m_bounds = value;
    }

    public Vector3[] Vertices
    {
        get => (Vector3[])m_vertices.Clone();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => m_normals is null ? [] : (Vector3[])m_normals.Clone();
        set => SetNormals(value);
    }

    public Color[] Colors
    {
        get => m_colors is null ? [] : (Color[])m_colors.Clone();
        set => SetColors(value);
    }

    /// <summary>Texture coordinates of channel 0.</summary>
    public Vector2[] Uv
    {
        get => GetUVs(0);
        set => SetUVs(0, value);
    }

    /// <summary>Indices of every submesh one after another; setting it makes a single triangle submesh.</summary>
    public int[] Triangles
    {
        // Joins the indices whatever each submesh's topology, so lines or points would be mixed in
        // with triangles.
        get => m_subMeshes.SelectMany(s => s.Indices).ToArray();
        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    public int SubMeshCount
    {
        get => m_subMeshes.Count;
        // Shrinking drops submeshes from the end; growing appends empty triangle ones. Those that
        // remain keep their indices.
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            ThrowIfDestroyed();
            while (m_subMeshes.Count > value) m_subMeshes.RemoveAt(m_subMeshes.Count - 1);
            while (m_subMeshes.Count < value) m_subMeshes.Add(new SubMesh([], MeshTopology.Triangles));
            MarkChanged();
        }
    }

    internal ReadOnlySpan<Vector3> VertexSpan => m_vertices;
    /// <summary>
    /// A missing attribute's null array converts to an empty span, so readers test the length.
    /// </summary>
    internal ReadOnlySpan<Vector3> NormalSpan => m_normals;
    internal ReadOnlySpan<Color> ColorSpan => m_colors;
    internal ReadOnlySpan<Vector2> UvSpan(int channel) => m_uvs[channel];
    internal SubMesh GetSubMesh(int index) => m_subMeshes[index];

    /// <summary>Empties the mesh: no vertices, one empty triangle submesh.</summary>
    public void Clear()
    {
        ThrowIfDestroyed();
        m_vertices = [];
        m_normals = null;
        m_colors = null;
        // Sets every channel to null, marking it absent.
        Array.Clear(m_uvs);
        m_subMeshes.Clear();
        m_subMeshes.Add(new SubMesh([], MeshTopology.Triangles));
        m_bounds = default;
        MarkChanged();
    }

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        ThrowIfDestroyed();
        // With an unchanged count the normals, colours, uvs and indices still fit and are kept, so
        // positions can be animated cheaply; the normals are not recomputed.
        if (vertices.Length != m_vertices.Length)
        {
            // Checked before anything is modified, so a refused call leaves the mesh as it was. A
            // highest index of 5 needs at least 6 vertices; without indices it is -1 and any count
            // passes.
            int highest = m_subMeshes.Max(s => s.MaxIndex);
            if (highest >= vertices.Length)
                throw new InvalidOperationException(
                    $"Mesh \"{Name}\": {vertices.Length} vertices but the indices reach {highest}; set the indices first or call Clear.");
            m_normals = null;
            m_colors = null;
            Array.Clear(m_uvs);
        }
        m_vertices = vertices.ToArray();
        RecalculateBounds();
        MarkChanged();
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals) => m_normals = CheckedCopy(normals, nameof(Normals));

    public void SetColors(ReadOnlySpan<Color> colors) => m_colors = CheckedCopy(colors, nameof(Colors));

    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        CheckChannel(channel);
        m_uvs[channel] = CheckedCopy(uvs, $"uv channel {channel}");
    }

    public Vector2[] GetUVs(int channel)
    {
        CheckChannel(channel);
        return m_uvs[channel] is { } uv ? (Vector2[])uv.Clone() : [];
    }

    public bool HasUVs(int channel)
    {
        CheckChannel(channel);
        return m_uvs[channel] is not null;
    }

    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh)
    {
        // An empty span passes and empties the submesh.
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"Mesh \"{Name}\": triangle index count {triangles.Length} is not a multiple of 3.", nameof(triangles));
        SetIndices(triangles, MeshTopology.Triangles, subMesh);
    }

    public void SetIndices(ReadOnlySpan<int> indices, MeshTopology topology, int subMesh)
    {
        ThrowIfDestroyed();
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        // Creates missing submeshes on demand: index 2 on a mesh with one submesh makes three,
        // with number 1 left empty.
        if (subMesh >= m_subMeshes.Count) SubMeshCount = subMesh + 1;
        foreach (int index in indices)
        {
            // The unsigned cast catches negative indices in the same comparison, as -1 becomes
            // 4294967295.
            if ((uint)index >= (uint)m_vertices.Length)
                throw new ArgumentException($"Mesh \"{Name}\": index {index} is outside the {m_vertices.Length} vertices.", nameof(indices));
        }
        // The whole entry is replaced, so a submesh's topology always changes together with its
        // indices.
        m_subMeshes[subMesh] = new SubMesh(indices.ToArray(), topology);
        MarkChanged();
    }

    public int[] GetTriangles(int subMesh) => GetIndices(subMesh);

    public int[] GetIndices(int subMesh) => (int[])m_subMeshes[subMesh].Indices.Clone();

    public MeshTopology GetTopology(int subMesh) => m_subMeshes[subMesh].Topology;

    public void RecalculateBounds()
    {
        if (m_vertices.Length == 0)
        {
            m_bounds = default;
            return;
        }
        // Starting from the first vertex rather than zero keeps the origin out of the box when the
        // mesh lies away from it.
        Vector3 min = m_vertices[0], max = m_vertices[0];
        foreach (var v in m_vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        m_bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangle submeshes, with clockwise front faces.</summary>
    public void RecalculateNormals()
    {
        ThrowIfDestroyed();
        // Vertices shared by several triangles collect the sum of their face normals, which gives
        // smooth shading; a hard edge needs duplicated vertices.
        var normals = new Vector3[m_vertices.Length];
        foreach (var sub in m_subMeshes)
        {
            if (sub.Topology != MeshTopology.Triangles) continue;
            // SetIndices does not require a multiple of 3, so one or two leftover indices are
            // passed over here.
            for (int i = 0; i + 2 < sub.Indices.Length; i += 3)
            {
                int a = sub.Indices[i], b = sub.Indices[i + 1], c = sub.Indices[i + 2];
                // Left-handed space with clockwise fronts: (b - a) x (c - a) points out of the front face.
                var n = Vector3.Cross(m_vertices[b] - m_vertices[a], m_vertices[c] - m_vertices[a]);
                // The cross product is left unnormalized: its length is twice the triangle's area,
                // which provides the weighting.
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        // Vertices used by no triangle, or whose face normals cancel out, have a zero sum that
        // would normalize to NaN; they get the +Z axis.
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(normals[i]);
        m_normals = normals;
        MarkChanged();
    }

    /// <summary>
    /// Shared by the attribute setters: the length must equal the vertex count, so an empty or null
    /// array is refused unless the mesh has no vertices. The exception leaves the old attribute in
    /// place because the caller assigns only the returned copy.
    /// </summary>
    private T[] CheckedCopy<T>(ReadOnlySpan<T> values, string what)
    {
        ThrowIfDestroyed();
        if (values.Length != m_vertices.Length)
            throw new ArgumentException($"Mesh \"{Name}\": {values.Length} {what} for {m_vertices.Length} vertices.");
        MarkChanged();
        return values.ToArray();
    }

    private static void CheckChannel(int channel)
    {
        // One unsigned comparison rejects both -1 and 4.
        if ((uint)channel >= UvChannelCount)
            throw new ArgumentOutOfRangeException(nameof(channel), channel, $"uv channels are 0 to {UvChannelCount - 1}.");
    }

    internal readonly record struct SubMesh(int[] Indices, MeshTopology Topology)
    {
        /// <summary>
        /// Scans the indices on every read; -1 for an empty submesh compares below any vertex
        /// count.
        /// </summary>
        public int MaxIndex => Indices.Length == 0 ? -1 : Indices.Max();
    }
}
