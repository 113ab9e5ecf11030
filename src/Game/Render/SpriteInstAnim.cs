namespace Veltrane.GameFramework;

/// <summary>
/// The instanced back end: sprites of one material share blocks of up to 1000, each drawn with one instanced
/// draw per frame. Emptied blocks stay and are skipped.
/// </summary>
public sealed class SpriteInstAnim(RenderAnimModule owner) : IRenderAnim<AnimSprite>
{
    public readonly ListEx<RenderBlock> blocks = new();

    public void Update(float dt)
    {
        for (int i = 0; i < blocks.Count; i++) blocks.Items[i].OnDraw();
    }

    /// <summary>Into the first block of the sprite's material that has room, or a new one.</summary>
    public void Add(AnimSprite anim)
    {
        RenderBlock? block = null;
        for (int i = 0; i < blocks.Count && block is null; i++)
        {
            if (blocks.Items[i].IsMatch(anim.Material) && !blocks.Items[i].IsFull()) block = blocks.Items[i];
        }
        if (block is null)
        {
            block = new SpriteBlock(owner.SpriteMesh, anim.Material);
            blocks.Add(block);
        }
        block.Add(anim);
    }

    public void Remove(AnimSprite anim)
    {
        if (anim._renderData is null) return;
        for (int i = 0; i < blocks.Count; i++)
        {
            if (!ReferenceEquals(blocks.Items[i].data, anim._renderData)) continue;
            blocks.Items[i].Remove(anim);
            return;
        }
    }

    public void Dispose() => blocks.Clear();
}
