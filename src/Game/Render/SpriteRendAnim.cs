namespace Veltrane.GameFramework;

/// <summary>The per-sprite back end: every sprite gets a node with a sprite renderer of its own.</summary>
public sealed class SpriteRendAnim : IRenderAnim<AnimSprite>
{
    public readonly ListEx<SpriteRend> spriteList = new();

    public void Update(float dt)
    {
        for (int i = 0; i < spriteList.Count; i++) spriteList.Items[i].Update(dt);
    }

    public void Add(AnimSprite anim)
    {
        var rend = new SpriteRend();
        rend.Init(anim);
        spriteList.Add(rend);
    }

    /// <summary>Destroys the sprite's node at once; a sprite this back end does not hold changes nothing.</summary>
    public void Remove(AnimSprite anim)
    {
        for (int i = 0; i < spriteList.Count; i++)
        {
            if (!ReferenceEquals(spriteList.Items[i].mAnim, anim)) continue;
            spriteList.Items[i].Dispose();
            spriteList.RemoveAtQuick(i);
            return;
        }
    }

    /// <summary>Forgets every entry; their nodes stay in the scene, no longer updated, until the scene goes.</summary>
    public void Dispose() => spriteList.Clear();
}
