using System.Numerics;
using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>
/// The quad the subsurface passes draw over the whole target from a command buffer: its corners are already in clip
/// space, so it is drawn with the identity matrix and its shaders ignore the camera's matrices. The texture
/// coordinates run top-down (v = 0 at the top); the shaders take their coordinates from the position instead.
/// </summary>
internal static class ClipSpaceQuad
{
    public static Mesh Make(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices([new(-1f, -1f, 0f), new(-1f, 1f, 0f), new(1f, 1f, 0f), new(1f, -1f, 0f)]);
        mesh.SetUVs(0, [new(0f, 1f), new(0f, 0f), new(1f, 0f), new(1f, 1f)]);
        // There is no quad topology: the quad 0-1-2-3 is the triangles 0-1-2 and 2-3-0.
        mesh.SetTriangles([0, 1, 2, 2, 3, 0], 0);
        return mesh;
    }

    /// <summary>
    /// Records a draw of <paramref name="quad"/> into <paramref name="color"/> (tested against
    /// <paramref name="depthStencil"/> when given) that reads <paramref name="source"/> as the global texture
    /// <paramref name="sourceId"/>.
    /// </summary>
    public static void Record(CommandBuffer buffer, Mesh quad, int sourceId, RenderTargetIdentifier source, RenderTargetIdentifier color,
        RenderTargetIdentifier? depthStencil, Material material, int pass)
    {
        buffer.SetGlobalTexture(sourceId, source);
        if (depthStencil is { } depth) buffer.SetRenderTarget(color, depth);
        else buffer.SetRenderTarget(color);
        buffer.DrawMesh(quad, Matrix4x4.Identity, material, 0, pass);
    }
}
