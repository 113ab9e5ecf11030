using System.Runtime.CompilerServices;
using Engine;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>
/// The drawable sprite of a sprite asset from the atlases, made once per asset over its texture's rendering
/// object; when the asset unloads, its texture goes inert and the sprite with it, so images fall back to their
/// plain colour instead of drawing freed memory.
/// </summary>
internal static class UISprites
{
    private static readonly ConditionalWeakTable<SpriteAsset, Sprite> s_sprites = new();

    public static Sprite? Of(SpriteAsset? asset)
    {
        if (asset is null || asset.IsDestroyed) return null;
        if (s_sprites.TryGetValue(asset, out var made) && !made.IsDestroyed && !made.Texture.IsDestroyed) return made;
        if (AssetGraphics.Texture(asset.Texture) is not { } texture) return null;
        var r = asset.Rect;
        try
        {
            var sprite = Sprite.Create(texture, new Rect(r.X, r.Y, r.Z, r.W), asset.Pivot, asset.PixelsPerUnit, asset.Border, asset.Name);
            s_sprites.AddOrUpdate(asset, sprite);
            return sprite;
        }
        catch (ArgumentException e)
        {
            EngineLog.Error($"Sprite {asset.Path}: {e.Message}");
            return null;
        }
    }
}
