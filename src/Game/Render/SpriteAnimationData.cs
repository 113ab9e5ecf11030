using Engine.Assets;
using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>The older sprite animation asset, still declared so old content reads; nothing at run time uses it.</summary>
public sealed class SpriteAnimationData : DataAsset
{
    public string _name = "";
    public List<SpriteAnimationAnimData> spriteAnimationAnimDatas = new();
}

public sealed class SpriteAnimationAnimData
{
    public string animName = "";
    public int index;
    public List<SpriteAnimationAnimClipData> spriteAnimationAnimClipDatas = new();
}

public sealed class SpriteAnimationAnimClipData
{
    public string clipName = "";
    public int index;
    public List<Sprite> sprites = new();
}
