using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Widgets;

/// <summary>
/// Keeps a root canvas's drawing list. A canvas whose tree reports no change (see
/// <see cref="Transform.SubtreeChanged"/>: graphics, layout, transforms, activity and behaviours all mark it), whose
/// place in the world is the same and whose drawn textures and materials are all alive is left alone. Otherwise it
/// walks the tree (syncing rect transforms and building dirty geometry) into a list of draw entries; only when that
/// list differs from the last one, or something marked the canvas dirty, are the vertices gathered into one mesh
/// whose submeshes are the batches. Graphics are batched in hierarchy order: consecutive graphics with the same
/// material, texture and clip share one draw. A nested canvas that overrides sorting draws its subtree at its own
/// sorting order among the root's (the root's graphics at the root's order; equal orders keep hierarchy order),
/// and its masks start afresh, as a separately sorted subtree cannot sit inside a parent's stencil.
/// </summary>
internal sealed class CanvasBatcher : IDisposable
{
    private static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int s_clipRectId = Shader.PropertyToID("_ClipRect");

    private readonly Canvas m_canvas;
    private readonly List<DrawEntry> m_entries = [];
    private readonly List<DrawEntry> m_previous = [];
    private readonly List<CanvasBatch> m_batches = [];
    private readonly List<Vector3> m_positions = [];
    private readonly List<Color> m_colors = [];
    private readonly List<Vector2> m_uv0 = [];
    private readonly List<Vector2> m_uv1 = [];
    private readonly HashSet<GraphicsResource> m_drawnResources = new(ReferenceEqualityComparer.Instance);
    private Matrix4x4 m_canvasToWorld;
    private Mesh? m_mesh;
    private bool m_dirty = true;
    private bool m_overrides;

    public CanvasBatcher(Canvas canvas) => m_canvas = canvas;

    public IReadOnlyList<CanvasBatch> Batches => m_batches;
    public Mesh? Mesh => m_mesh;
    public int RebuildCount { get; private set; }

    /// <summary>How many times the tree was walked (an unchanged canvas is not).</summary>
    public int WalkCount { get; private set; }

    /// <summary>Bumped on every rebuild, so drawers know to refresh what they recorded.</summary>
    public int Version { get; private set; }

    public void MarkDirty() => m_dirty = true;

    public void Update()
    {
        var root = m_canvas.Transform;
        var canvasToWorld = root.LocalToWorld;
        if (!m_dirty && !root.SubtreeChanged && canvasToWorld == m_canvasToWorld && DrawnResourcesAlive()) return;
        // Cleared before the walk, so whatever the walk itself changes (a re-parented rect placed again) is seen
        // next frame; and the canvas stays dirty until the walk and rebuild succeed, so a failure is not forgotten.
        root.ClearSubtreeChanged();
        bool forced = m_dirty || canvasToWorld != m_canvasToWorld; // the clip rectangles of the batches are in world space
        m_dirty = true;
        WalkCount++;
        m_entries.Clear();
        m_overrides = false;
        Walk(root, root.WorldToLocal, clip: null, stencilDepth: 0, m_canvas.SortingOrder);
        if (m_overrides) SortBySortingOrder();
        AssignDepths();
        if (forced || !SameAsPrevious())
        {
            m_canvasToWorld = canvasToWorld;
            Rebuild();
            m_previous.Clear();
            m_previous.AddRange(m_entries);
        }
        m_dirty = false;
    }

    public void Detach() => m_dirty = true;

    public void Dispose()
    {
        if (m_mesh is not null) EngineObject.DestroyImmediate(m_mesh);
        m_mesh = null;
    }

    private enum StencilRole
    {
        None,
        Write,
        Pop,
    }

    private readonly record struct DrawEntry(
        Graphic Graphic, int GeometryVersion, Matrix4x4 Matrix, Material Material, Texture Texture, Color Tint, Rect? Clip, StencilRole Role, int SortingOrder);

    /// <summary>Stable, so graphics of one sorting order keep their hierarchy order.</summary>
    private void SortBySortingOrder()
    {
        var sorted = m_entries.OrderBy(e => e.SortingOrder).ToList();
        m_entries.Clear();
        m_entries.AddRange(sorted);
    }

    /// <summary>A graphic's depth is its place in the final drawing order (the raycaster and scripts read it).</summary>
    private void AssignDepths()
    {
        int order = 0;
        foreach (var entry in m_entries)
            if (entry.Role != StencilRole.Pop) entry.Graphic.Depth = order++;
    }

    /// <summary>A texture or material of the last drawing was destroyed (a closed bundle): the graphics fall back to defaults.</summary>
    private bool DrawnResourcesAlive()
    {
        foreach (var resource in m_drawnResources)
            if (resource.IsDestroyed) return false;
        return true;
    }

    private bool SameAsPrevious()
    {
        if (m_entries.Count != m_previous.Count) return false;
        for (int i = 0; i < m_entries.Count; i++)
            if (!m_entries[i].Equals(m_previous[i])) return false;
        return true;
    }

    private void Walk(Transform t, Matrix4x4 canvasFromWorld, Rect? clip, int stencilDepth, int sortingOrder)
    {
        var node = t.Node;
        if (!node.ActiveInHierarchy) return;
        node.GetBehaviour<RectTransform>()?.Sync();
        if (!ReferenceEquals(t, m_canvas.Transform) && node.GetBehaviour<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true } nested)
        {
            m_overrides = true;
            sortingOrder = nested.SortingOrder;
            stencilDepth = 0;
        }
        var behaviours = node.Behaviours;
        Graphic? graphic = null;
        Mask? mask = null;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.IsActiveAndEnabled) continue;
            if (b is Graphic g && graphic is null) graphic = g;
            else if (b is Mask m) mask = m;
            else if (b is RectMask2D rectMask) clip = Intersect(clip, CanvasRect(rectMask.RectTransform, canvasFromWorld));
        }

        bool masking = mask is not null && graphic is not null;
        if (graphic is not null)
        {
            if (masking) AddEntry(graphic, canvasFromWorld, clip, StencilMaterial.Write(graphic.Material, stencilDepth), StencilRole.Write, mask!.ShowMaskGraphic, sortingOrder);
            else AddEntry(graphic, canvasFromWorld, clip, graphic.GetModifiedMaterial(graphic.Material, stencilDepth), StencilRole.None, true, sortingOrder);
        }
        int childDepth = masking ? stencilDepth + 1 : stencilDepth;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), canvasFromWorld, clip, childDepth, sortingOrder);
        if (masking) AddEntry(graphic!, canvasFromWorld, clip, StencilMaterial.Pop(graphic!.Material, childDepth), StencilRole.Pop, true, sortingOrder);
    }

    private void AddEntry(Graphic graphic, Matrix4x4 canvasFromWorld, Rect? clip, Material material, StencilRole role, bool visible, int sortingOrder)
    {
        if (role != StencilRole.Pop) graphic.Depth = -1;
        if (graphic.CanvasRenderer.Cull) return;
        var matrix = graphic.Transform.LocalToWorld * canvasFromWorld;
        if (clip is { } c && !Overlaps(c, graphic.RectTransform.Rect, matrix)) return;
        var tint = graphic.CanvasRenderer.Color;
        tint.A *= CanvasGroup.AlphaAt(graphic.Transform);
        if (!visible) tint.A = 0f;
        _ = graphic.Geometry; // builds dirty geometry so its version is current
        m_entries.Add(new DrawEntry(graphic, graphic.GeometryVersion, matrix, material, graphic.MainTexture, tint, clip, role, sortingOrder));
    }

    private void Rebuild()
    {
        RebuildCount++;
        Version++;
        m_batches.Clear();
        m_positions.Clear();
        m_colors.Clear();
        m_uv0.Clear();
        m_uv1.Clear();
        m_drawnResources.Clear();
        var indices = new List<List<int>>();
        CanvasBatch? current = null;
        var canvasToWorld = m_canvas.Transform.LocalToWorld;
        foreach (var entry in m_entries)
        {
            var geometry = entry.Graphic.Geometry;
            if (geometry.CurrentIndexCount == 0) continue;
            var material = entry.Clip is null ? entry.Material : ClipMaterial.For(entry.Material);
            m_drawnResources.Add(entry.Graphic.Material);
            m_drawnResources.Add(entry.Material);
            m_drawnResources.Add(material);
            m_drawnResources.Add(entry.Texture);
            var worldClip = entry.Clip is { } c ? WorldRect(c, canvasToWorld) : (Rect?)null;
            if (current is null || !ReferenceEquals(current.Material, material) || !ReferenceEquals(current.Texture, entry.Texture) || current.Clip != worldClip)
            {
                current = new CanvasBatch(material, entry.Texture, worldClip, m_batches.Count);
                current.Block.SetTexture(s_mainTexId, entry.Texture);
                if (worldClip is { } w) current.Block.SetVector(s_clipRectId, new Vector4(w.XMin, w.YMin, w.XMax, w.YMax));
                m_batches.Add(current);
                indices.Add([]);
            }
            int start = m_positions.Count;
            foreach (var v in geometry.Vertices)
            {
                m_positions.Add(Vector3.Transform(v.Position, entry.Matrix));
                m_colors.Add(v.Color * entry.Tint);
                m_uv0.Add(v.Uv0);
                m_uv1.Add(v.Uv1);
            }
            var list = indices[^1];
            foreach (int index in geometry.Indices) list.Add(start + index);
            current.GraphicCount++;
            current.IndexCount = list.Count;
        }
        m_mesh ??= new Mesh($"Canvas {m_canvas.Node.Name}");
        m_mesh.Clear();
        if (m_batches.Count == 0) return;
        m_mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_positions));
        m_mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_colors));
        m_mesh.SetUVs(0, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_uv0));
        m_mesh.SetUVs(1, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_uv1));
        m_mesh.SubMeshCount = m_batches.Count;
        for (int i = 0; i < indices.Count; i++)
            m_mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices[i]), i);
    }

    private static Rect CanvasRect(RectTransform rt, Matrix4x4 canvasFromWorld)
    {
        var r = rt.Rect;
        var m = rt.Transform.LocalToWorld * canvasFromWorld;
        return Bounds2D(r, m);
    }

    private static bool Overlaps(Rect clip, Rect local, Matrix4x4 toCanvas) => Bounds2D(local, toCanvas).Overlaps(clip);

    private static Rect WorldRect(Rect canvasRect, Matrix4x4 canvasToWorld) => Bounds2D(canvasRect, canvasToWorld);

    private static Rect Bounds2D(Rect r, Matrix4x4 m)
    {
        Span<Vector2> corners =
        [
            Project(r.XMin, r.YMin, m), Project(r.XMin, r.YMax, m), Project(r.XMax, r.YMax, m), Project(r.XMax, r.YMin, m),
        ];
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var c in corners)
        {
            xMin = MathF.Min(xMin, c.X);
            yMin = MathF.Min(yMin, c.Y);
            xMax = MathF.Max(xMax, c.X);
            yMax = MathF.Max(yMax, c.Y);
        }
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    private static Vector2 Project(float x, float y, Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(p.X, p.Y);
    }

    private static Rect? Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        float xMin = MathF.Max(r.XMin, b.XMin), yMin = MathF.Max(r.YMin, b.YMin);
        float xMax = MathF.Min(r.XMax, b.XMax), yMax = MathF.Min(r.YMax, b.YMax);
        return Rect.MinMax(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
    }
}
