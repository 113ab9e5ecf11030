using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// Turns loaded asset data into the GPU-side objects widgets draw with: a texture per texture asset, a sprite
/// per sprite asset and a material per material description, each made once on the main thread and destroyed
/// when its asset is unloaded, so a widget showing an unloaded sprite falls back to its plain colour.
/// </summary>
public static class AssetGraphics
{
    private static readonly ConditionalWeakTable<Asset, GraphicsResource> s_made = new();

    public static Texture2D? TextureOf(TextureAsset? asset)
    {
        if (asset is null || asset.IsDestroyed) return null;
        if (s_made.TryGetValue(asset, out var made) && made is Texture2D { IsDestroyed: false } t) return t;
        var texture = Texture2D.FromRgba32(asset.Width, asset.Height, asset.Pixels, asset.Name);
        texture.Apply(updateMipmaps: false);
        Remember(asset, texture);
        return texture;
    }

    public static Sprite? SpriteOf(SpriteAsset? asset)
    {
        if (asset is null || asset.IsDestroyed) return null;
        if (s_made.TryGetValue(asset, out var made) && made is Sprite { IsDestroyed: false } s) return s;
        if (TextureOf(asset.Texture) is not { } texture) return null;
        var r = asset.Rect;
        try
        {
            var sprite = Sprite.Create(texture, new Rect(r.X, r.Y, r.Z, r.W), asset.Pivot, asset.PixelsPerUnit, asset.Border, asset.Name);
            Remember(asset, sprite);
            return sprite;
        }
        catch (ArgumentException e)
        {
            EngineLog.Error($"Sprite {asset.Path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The material of a description; null (the widget default) when its shader is unknown.</summary>
    public static Material? MaterialOf(MaterialAsset? asset)
    {
        if (asset is null || asset.IsDestroyed) return null;
        if (s_made.TryGetValue(asset, out var made) && made is Material { IsDestroyed: false } m) return m;
        if (Shader.Find(asset.ShaderName) is not { } shader)
        {
            EngineLog.Warning($"Material {asset.Path}: shader \"{asset.ShaderName}\" is not known; the default interface material is used.");
            return null;
        }
        var material = new Material(shader, asset.Name);
        if (asset.RenderQueue > 0) material.RenderQueue = asset.RenderQueue;
        foreach (var keyword in asset.Keywords) material.EnableKeyword(keyword);
        foreach (var (name, value) in asset.Floats) material.SetFloat(name, value);
        foreach (var (name, value) in asset.Ints) material.SetInt(name, value);
        foreach (var (name, value) in asset.Vectors) material.SetVector(name, value);
        foreach (var (name, value) in asset.Colors) material.SetColor(name, Color.FromVector4(value));
        foreach (var (name, value) in asset.VectorArrays) material.SetVectorArray(name, value);
        foreach (var (name, texture) in asset.Textures) material.SetTexture(name, TextureOf(texture));
        Remember(asset, material);
        return material;
    }

    private static void Remember(Asset asset, GraphicsResource resource)
    {
        s_made.AddOrUpdate(asset, resource);
        asset.Unloaded += OnUnloaded;
    }

    private static void OnUnloaded(Asset asset)
    {
        asset.Unloaded -= OnUnloaded;
        if (s_made.TryGetValue(asset, out var resource) && !resource.IsDestroyed) EngineObject.DestroyImmediate(resource);
        s_made.Remove(asset);
    }
}
