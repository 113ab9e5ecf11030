/*
 * Draws the mesh held by a MeshFilter that it looks up through GetBehaviour. Bounds and both draw
 * methods read the private Mesh property, which turns a missing or destroyed mesh into null. Draw
 * pairs submeshes with their own materials; DrawWith takes submesh, material and pass from the
 * caller.
 */
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Draws the mesh of the node's <see cref="MeshFilter"/>, submesh n with material n (the last material for the rest).</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? m_filter;

    private Mesh? Mesh
    {
        get
        {
            // The filter is cached, and looked up again while it is missing or destroyed, so one
            // added later is still found.
            if (m_filter is null || m_filter.IsDestroyed) m_filter = GetBehaviour<MeshFilter>();
            return m_filter?.Mesh is { IsDestroyed: false } mesh ? mesh : null;
        }
    }

    public override Bounds Bounds => Mesh is { } mesh ? WorldBounds(mesh.Bounds, Transform.LocalToWorld) : new Bounds(Transform.Position, default);

    internal override void Draw(RenderContext context, Camera camera)
    {
        if (Mesh is not { } mesh) return;
        var matrix = Transform.LocalToWorld;
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            if (MaterialFor(sub) is not { IsDestroyed: false } material) continue;
            context.DrawMesh(mesh, sub, material, -1, InputsFor(material), matrix);
        }
    }

    internal override void DrawWith(RenderContext context, Material material, int subMesh, int pass)
    {
        if (Mesh is { } mesh) context.DrawMesh(mesh, subMesh, material, pass, InputsFor(material), Transform.LocalToWorld);
    }
}
