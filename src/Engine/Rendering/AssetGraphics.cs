using Engine.Assets;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Turns content (texture, sprite, shader and material assets) into rendering objects, one per asset, and destroys them
/// when the asset unloads (its bundle closed), so they become inert instead of dangling. Also compiles the
/// variants that shader variant collections warm up, and offers the built-in shaders to the asset system.
/// Main thread only.
/// </summary>
public static class AssetGraphics
{
    private static readonly Dictionary<Asset, GraphicsResource> s_made = new(ReferenceEqualityComparer.Instance);

    /// <summary>The texture of an image asset; null for null or unloaded assets.</summary>
    public static Texture2D? Texture(TextureAsset? asset) => Get(asset, a =>
    {
        var texture = Texture2D.FromRgba32(a.Width, a.Height, a.Pixels, a.Name);
        texture.Apply();
        return texture;
    });

    /// <summary>
    /// The drawable sprite of a sprite asset, over its texture's rendering object; null for null or unloaded assets
    /// and for rectangles outside the texture (logged). A sprite whose texture went inert (its asset unloaded) is
    /// made again, so images fall back to their plain colour instead of drawing freed memory.
    /// </summary>
    public static Sprite? Sprite(SpriteAsset? asset)
    {
        if (asset is not null && s_made.TryGetValue(asset, out var made) && made is Sprite { Texture.IsDestroyed: true }) Forget(asset);
        return Get(asset, a =>
        {
            if (Texture(a.Texture) is not { } texture) return null;
            var r = a.Rect;
            try
            {
                return Rendering.Sprite.Create(texture, new Mathematics.Rect(r.X, r.Y, r.Z, r.W), a.Pivot, a.PixelsPerUnit, a.Border, a.Name, a.Uvs, a.Triangles);
            }
            catch (ArgumentException e)
            {
                EngineLog.Error($"Sprite {a.Path}: {e.Message}");
                return null;
            }
        });
    }

    /// <summary>
    /// The shader of a shader asset, registered under its name so materials find it; null for null or unloaded
    /// assets and for sources that do not parse (logged).
    /// </summary>
    public static Shader? Shader(ShaderAsset? asset) => Get(asset, a =>
    {
        try
        {
            var shader = Rendering.Shader.Parse(a.Source, a.Path.Length > 0 ? a.Path : a.Name);
            Rendering.Shader.Register(shader);
            return shader;
        }
        catch (FormatException e)
        {
            EngineLog.Error($"Shader asset \"{a.Name}\" is not a valid shader: {e.Message}");
            return null;
        }
    });

    /// <summary>
    /// The material of a material asset: its shader by name (registered, built-in, or a shader asset of the
    /// asset system's registry), values, keywords, queue and textures. Null when the shader is not found (logged).
    /// </summary>
    public static Material? Material(MaterialAsset? asset) => Get(asset, a =>
    {
        var shader = Rendering.Shader.Find(a.ShaderName);
        if (shader is null)
        {
            EngineLog.Error($"Material \"{a.Name}\" names the shader \"{a.ShaderName}\", which is not loaded.");
            return null;
        }
        var material = new Material(shader, a.Name);
        if (a.RenderQueue > 0) material.RenderQueue = a.RenderQueue;
        foreach (string keyword in a.Keywords) material.EnableKeyword(keyword);
        foreach (var (name, value) in a.Floats) material.SetFloat(name, value);
        foreach (var (name, value) in a.Ints) material.SetInt(name, value);
        foreach (var (name, value) in a.Vectors) material.SetVector(name, value);
        foreach (var (name, value) in a.Colors) material.SetColor(name, Mathematics.Color.FromVector4(value));
        foreach (var (name, values) in a.VectorArrays) material.SetVectorArray(name, values);
        foreach (var (name, texture) in a.Textures) material.SetTexture(name, Texture(texture));
        return material;
    });

    /// <summary>Compiles one warmed-up variant on the installed backend (nothing without one).</summary>
    internal static void Compile(Engine.Assets.ShaderVariant request)
    {
        var shader = Rendering.Shader.Find(request.ShaderName);
        var backend = RenderPipeline.Backend;
        if (shader is null || backend is null || request.Pass < 0 || request.Pass >= shader.PassCount) return;
        ulong mask = 0;
        foreach (string keyword in request.Keywords)
        {
            int bit = shader.KeywordBit(keyword);
            if (bit >= 0) mask |= 1UL << bit;
        }
        backend.PrepareVariant(shader.Passes[request.Pass].GetVariant(mask));
    }

    /// <summary>
    /// Offers the built-in shaders' sources to the asset system, takes over variant warm-up and makes the rendering
    /// objects that template fields name by asset.
    /// </summary>
    internal static void Install()
    {
        AssetReferenceAdapter.Adapt = Adapt;
        foreach (string name in BuiltinShaders.Names)
            ShaderRegistry.Register(new ShaderAsset(name, name, BuiltinShaders.Source(name)));
        ShaderVariantCollection.Compiler = Compile;
    }

    private static object? Adapt(Asset asset, Type type) => asset switch
    {
        SpriteAsset sprite when type.IsAssignableFrom(typeof(Sprite)) => Sprite(sprite),
        TextureAsset texture when type.IsAssignableFrom(typeof(Texture2D)) => Texture(texture),
        MaterialAsset material when type.IsAssignableFrom(typeof(Material)) => Material(material),
        _ => null,
    };

    /// <summary>Forgets (and destroys) everything made from assets.</summary>
    internal static void Reset()
    {
        foreach (var made in s_made.Values.ToList()) EngineObject.DestroyImmediate(made);
        s_made.Clear();
    }

    private static T? Get<TAsset, T>(TAsset? asset, Func<TAsset, T?> make) where TAsset : Asset where T : GraphicsResource
    {
        if (!EngineObject.IsAlive(asset)) return null;
        if (s_made.TryGetValue(asset!, out var existing) && !existing.IsDestroyed) return (T)existing;
        var made = make(asset!);
        if (made is null) return null;
        s_made[asset!] = made;
        asset!.Unloaded -= Forget;
        asset.Unloaded += Forget;
        return made;
    }

    private static void Forget(Asset asset)
    {
        if (s_made.Remove(asset, out var made)) EngineObject.DestroyImmediate(made);
    }
}
