/*
 * Turns a material's JSON into a read-only description in two steps. Decode parses the text into
 * Source, and the constructor takes over or converts its values, keeping textures only as paths.
 * ResolveReferences later looks those paths up and fills the texture dictionary, so Textures is
 * empty until it has run.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>
/// A material description: shader name, named properties and keywords. The rendering layer
/// builds its GPU material from it.
/// </summary>
public sealed class MaterialAsset : Asset
{
    private readonly Dictionary<string, string> m_texturePaths;
    private readonly Dictionary<string, TextureAsset?> m_textures = new(StringComparer.Ordinal);

    private MaterialAsset(string name, Source source) : base(name)
    {
        // Members the JSON leaves out become empty rather than null, so readers can enumerate them
        // without a null check.
        ShaderName = source.shader ?? "";
        RenderQueue = source.renderQueue;
        Keywords = source.keywords ?? [];
        Floats = source.floats ?? new Dictionary<string, float>(StringComparer.Ordinal);
        Ints = source.ints ?? new Dictionary<string, int>(StringComparer.Ordinal);
        Vectors = ToVectors(source.vectors);
        Colors = ToVectors(source.colors);
        VectorArrays = (source.vectorArrays ?? []).ToDictionary(p => p.Key, p => p.Value.Select(ToVector).ToArray(), StringComparer.Ordinal);
        m_texturePaths = source.textures ?? new Dictionary<string, string>(StringComparer.Ordinal);
    }

    public string ShaderName { get; }
    public int RenderQueue { get; }
    public IReadOnlyList<string> Keywords { get; }
    public IReadOnlyDictionary<string, float> Floats { get; }
    public IReadOnlyDictionary<string, int> Ints { get; }
    public IReadOnlyDictionary<string, Vector4> Vectors { get; }
    public IReadOnlyDictionary<string, Vector4> Colors { get; }
    public IReadOnlyDictionary<string, Vector4[]> VectorArrays { get; }

    /// <summary>Texture properties, resolved by asset path; null where the texture was not found.</summary>
    public IReadOnlyDictionary<string, TextureAsset?> Textures
    {
        get { ThrowIfDestroyed(); return m_textures; }
    }

    internal static MaterialAsset Decode(string name, ReadOnlySpan<byte> json) =>
        new(name, AssetJson.Deserialize<Source>(json, $"material \"{name}\""));

    internal override void ResolveReferences(AssetResolver resolver)
    {
        // Each property with a path gets an entry; a path that yields nothing, or another kind of
        // asset, leaves null there. Running this again overwrites the same keys.
        foreach (var (property, path) in m_texturePaths)
            m_textures[property] = resolver.Resolve(path, typeof(TextureAsset)) as TextureAsset;
    }

    /// <summary>
    /// Drops the references only; the texture assets themselves are not destroyed here.
    /// </summary>
    protected override void ReleaseData() => m_textures.Clear();

    private static Dictionary<string, Vector4> ToVectors(Dictionary<string, float[]>? source) =>
        (source ?? []).ToDictionary(p => p.Key, p => ToVector(p.Value), StringComparer.Ordinal);

    /// <summary>
    /// Missing components become 0, except that exactly three numbers get a fourth of 1: [1, 0.5,
    /// 0] gives (1, 0.5, 0, 1), while [3, 4] gives (3, 4, 0, 0). Numbers past the fourth are
    /// ignored. Vectors, colours and vector arrays share this rule.
    /// </summary>
    private static Vector4 ToVector(float[] v) => new(
        v.Length > 0 ? v[0] : 0, v.Length > 1 ? v[1] : 0, v.Length > 2 ? v[2] : 0, v.Length > 3 ? v[3] : (v.Length == 3 ? 1 : 0));

    internal sealed class Source
    {
        [JsonInclude] public string? shader;
        [JsonInclude] public int renderQueue;
        [JsonInclude] public string[]? keywords;
        [JsonInclude] public Dictionary<string, float>? floats;
        [JsonInclude] public Dictionary<string, int>? ints;
        [JsonInclude] public Dictionary<string, float[]>? vectors;
        [JsonInclude] public Dictionary<string, float[]>? colors;
        [JsonInclude] public Dictionary<string, float[][]>? vectorArrays;
        [JsonInclude] public Dictionary<string, string>? textures;
    }
}
