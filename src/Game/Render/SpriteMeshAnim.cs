namespace Veltrane.GameFramework;

/// <summary>The mesh back end: a node with a mesh renderer and its own material copy per sprite. Complete, but the module does not choose it.</summary>
public sealed class SpriteMeshAnim(RenderAnimModule owner) : IRenderAnim<AnimSprite>
{
    public readonly ListEx<SpriteMesh> spriteMeshList = new();

    public void Update(float dt)
    {
        for (int i = 0; i < spriteMeshList.Count; i++) spriteMeshList.Items[i].Update(dt);
    }

    public void Add(AnimSprite anim)
    {
        var mesh = new SpriteMesh();
        mesh.Init(anim, owner.SpriteMesh);
        spriteMeshList.Add(mesh);
    }

    public void Remove(AnimSprite anim)
    {
        for (int i = 0; i < spriteMeshList.Count; i++)
        {
            if (!ReferenceEquals(spriteMeshList.Items[i].mAnim, anim)) continue;
            spriteMeshList.Items[i].Dispose();
            spriteMeshList.RemoveAtQuick(i);
            return;
        }
    }

    /// <summary>Forgets every entry, as the per-sprite back end does.</summary>
    public void Dispose() => spriteMeshList.Clear();
}
