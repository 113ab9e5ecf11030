using Engine.Assets;
using Engine.Tween;

namespace Veltrane.GameFramework;

/// <summary>The game's one sprite configuration: the keys of every sprite kind and the curve that can remap facing angles.</summary>
public sealed class SpriteAnimConfig : DataAsset
{
    /// <summary>Facing angle in degrees to the angle that chooses a direction, for sprites that ask for it.</summary>
    public EaseCurve angleCurve = new(new EaseCurve.Key(0f, 1f), new EaseCurve.Key(360f, 1f));

    /// <summary>Keys of every <see cref="SpriteAnimData"/> that exists.</summary>
    public List<string> spriteMap = new();

    public bool ExistSprite(string key) => spriteMap.Contains(key, StringComparer.Ordinal);
}
