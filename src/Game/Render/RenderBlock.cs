/*
 * Binds a mesh and material to per-instance data that a subclass must assign before use, since
 * IsFull reads it.
 */
using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>One instanced draw's worth of sprites of one material.</summary>
public abstract class RenderBlock
{
    public Mesh? mesh;
    public Material? material;
    public MaterialPropertyBlock property = new();
    public RenderData data = null!;

    public abstract void Add(AnimBase anim);

    public abstract void Remove(AnimBase anim);

    public abstract void OnDraw();

    /// <summary>
    /// Compares by reference, so two null materials match.
    /// </summary>
    public bool IsMatch(Material? material) => ReferenceEquals(this.material, material);

    public bool IsFull() => data.Count == RenderData.MaxCount;
}
