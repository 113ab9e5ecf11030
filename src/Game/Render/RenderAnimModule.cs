using Engine.Rendering;
using Engine.Tween;

namespace Veltrane.GameFramework;

/// <summary>
/// Owns every animated world sprite: creates them from their data assets at the scripts' request, advances them
/// once per frame and has them drawn by the instanced back end (<see cref="enableInstance"/>) or the per-sprite
/// one. A sprite whose update or callback fails is logged and the others go on.
/// </summary>
public sealed class RenderAnimModule : ModuleBase<RenderAnimModule>
{
    /// <summary>True: new sprites go to the instanced back end; written by the script API.</summary>
    public bool enableInstance;
    public SpriteAnimConfig? config;
    public readonly ListEx<AnimSprite> spriteList = new();
    public readonly SpriteInstAnim spriteInstRender;

    /// <summary>The per-sprite back end (named so for history).</summary>
    public readonly SpriteRendAnim spriteMeshRender = new();

    /// <summary>Copied into every new sprite; never set.</summary>
    public readonly bool fixSpritePos;

    public RenderAnimModule() => spriteInstRender = new SpriteInstAnim(this);

    /// <summary>The quad drawn for every sprite by the instanced and mesh back ends.</summary>
    public Mesh? SpriteMesh { get; private set; }

    public override void UnInit()
    {
        base.UnInit();
        Clean();
    }

    public override void StartGame()
    {
    }

    public override void Update(float dt)
    {
        for (int i = 0; i < spriteList.Count; i++)
        {
            var sprite = spriteList.Items[i];
            try
            {
                sprite.Update(dt);
            }
            catch (Exception e)
            {
                Debuger.LogException(e, $"sprite \"{sprite.Key}\" playing \"{sprite.AnimName}\"");
            }
        }
        spriteInstRender.Update(dt);
        spriteMeshRender.Update(dt);
    }

    public void InitData(SpriteAnimConfig? config, Mesh? mesh, bool enable)
    {
        SpriteMesh = mesh;
        this.config = config;
        enableInstance = enable;
    }

    public bool ExistSprite(string key) => config?.ExistSprite(key) ?? false;

    public AnimBase AddSprite(SpriteAnimData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var sprite = new AnimSprite { AnimData = data, fixSpritePos = fixSpritePos };
        sprite.Init(data.key);
        data.skin.material = data.material;
        spriteList.Add(sprite);
        if (enableInstance) spriteInstRender.Add(sprite);
        else spriteMeshRender.Add(sprite);
        return sprite;
    }

    /// <summary>
    /// Takes the sprite out of whichever back end holds it, whatever <see cref="enableInstance"/> says now (so no
    /// node stays on screen without updates), and out of the sprite list; a second removal changes nothing.
    /// </summary>
    public void RemoveSprite(AnimSprite? anim)
    {
        if (anim is null) return;
        spriteInstRender.Remove(anim);
        spriteMeshRender.Remove(anim);
        spriteList.RemoveQuick(anim);
    }

    /// <summary>Forgets every sprite; nothing instanced is drawn any more, per-sprite nodes stay where they were.</summary>
    public void Clean()
    {
        spriteList.Clear();
        spriteInstRender.Dispose();
        spriteMeshRender.Dispose();
    }

    public EaseCurve? GetAngleCurve() => config?.angleCurve;
}
