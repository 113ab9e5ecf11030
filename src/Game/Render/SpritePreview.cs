using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Editor-side chooser of a sprite kind to preview; no run-time role.</summary>
public sealed class SpritePreview : Behaviour
{
    public SpriteAnimConfig? mConfig;
    public int index;
    public string[] spriteList = [];

    /// <summary>Lists "无" (none) and then every sprite key of the config.</summary>
    public void Init(SpriteAnimConfig config)
    {
        mConfig = config;
        index = 0;
        spriteList = ["无", .. config.spriteMap];
    }
}
