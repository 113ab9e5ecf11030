using Engine.Rendering;
using Engine.Mathematics;

namespace Engine.Widgets;

/// <summary>
/// One draw of a canvas: consecutive graphics that share material, texture and clipping, as one submesh of the
/// canvas's mesh. The property block carries the texture and the clip rectangle.
/// </summary>
public sealed class CanvasBatch
{
    internal CanvasBatch(Material material, Texture texture, Rect? clip, int subMesh)
    {
        Material = material;
        Texture = texture;
        Clip = clip;
        SubMesh = subMesh;
    }

    public Material Material { get; }
    public Texture Texture { get; }

    /// <summary>The clip rectangle in world space, for graphics under a rect mask.</summary>
    public Rect? Clip { get; }

    public int SubMesh { get; }
    public int GraphicCount { get; internal set; }
    public int IndexCount { get; internal set; }
    internal MaterialPropertyBlock Block { get; } = new();
}
