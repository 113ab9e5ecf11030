/*
 * Passes sprites to a SpriteData, which packs the visible ones at each OnDraw so that hidden
 * sprites take no instance.
 */
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>A block of up to 1000 sprites of one material, drawn with one instanced draw per frame.</summary>
public sealed class SpriteBlock : RenderBlock
{
    public SpriteBlock(Mesh? mesh, Material? material)
    {
        this.mesh = mesh;
        this.material = material;
        data = new SpriteData();
    }

    public override void Add(AnimBase anim) => data.AddData(anim);

    public override void Remove(AnimBase anim) => data.RemoveData(anim);

    public override void OnDraw()
    {
        if (data.Count <= 0) return;
        data.Update();
        // Update has just recounted: 5 sprites held, 2 of them hidden, give RealCount 3.
        if (data.RealCount <= 0 || !EngineObject.IsAlive(mesh) || !EngineObject.IsAlive(material)) return;
        // Sends whole arrays; the matrix span limits the draw to RealCount entries.
        data.SetProperty(property);
        Graphics.DrawMeshInstanced(mesh!, 0, material!, data.mMatrixs.AsSpan(0, data.RealCount), property);
    }
}
