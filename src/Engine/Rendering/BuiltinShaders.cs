namespace Engine.Rendering;

/// <summary>
/// The default shader set shipped inside the engine: unlit texture, vertex colour, sprite, interface and the
/// full-screen copy. Loaded from embedded shader files on first request.
/// </summary>
internal static class BuiltinShaders
{
    public const string UnlitTexture = "Unlit/Texture";
    public const string UnlitVertexColor = "Unlit/VertexColor";
    public const string Sprite = "Sprites/Default";
    public const string Interface = "UI/Default";
    public const string BlitCopy = "Hidden/BlitCopy";

    private static readonly Dictionary<string, string> s_files = new(StringComparer.Ordinal)
    {
        [UnlitTexture] = "UnlitTexture.shader",
        [UnlitVertexColor] = "UnlitVertexColor.shader",
        [Sprite] = "SpritesDefault.shader",
        [Interface] = "UIDefault.shader",
        [BlitCopy] = "BlitCopy.shader",
    };

    private static readonly Dictionary<string, Shader> s_loaded = new(StringComparer.Ordinal);

    public static IEnumerable<string> Names => s_files.Keys;

    /// <summary>The built-in shader of that name, loaded once per process; null for other names.</summary>
    public static Shader? Find(string name)
    {
        if (s_loaded.TryGetValue(name, out var shader) && !shader.IsDestroyed) return shader;
        shader = Load(name);
        if (shader is not null) s_loaded[name] = shader;
        return shader;
    }

    private static Shader? Load(string name) =>
        s_files.TryGetValue(name, out string? file) ? ShaderParser.Parse(Source(name), $"builtin:{file}") : null;

    /// <summary>The shader file text of a built-in shader.</summary>
    public static string Source(string name)
    {
        string file = s_files[name];
        var assembly = typeof(BuiltinShaders).Assembly;
        string resource = $"Engine.Rendering.Shaders.{file}";
        using var stream = assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"Built-in shader resource {resource} is missing from {assembly.GetName().Name}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Finds a built-in shader that must exist.</summary>
    public static Shader Get(string name) => Find(name) ?? throw new InvalidOperationException($"Built-in shader {name} is missing.");
}
