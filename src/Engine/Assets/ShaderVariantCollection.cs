using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>
/// The shader variants (shader, pass, keyword set) to compile ahead of use. Warming up hands
/// them to whatever compiler the rendering layer installed in <see cref="Compiler"/>.
/// </summary>
public sealed class ShaderVariantCollection : Asset
{
    private ShaderVariantCollection(string name, IReadOnlyList<ShaderVariant> variants) : base(name) => Variants = variants;

    /// <summary>Installed by the rendering layer; without one, warming up only counts.</summary>
    public static Action<ShaderVariant>? Compiler { get; set; }

    public IReadOnlyList<ShaderVariant> Variants { get; }

    public int WarmUpCount { get; private set; }

    public void WarmUp()
    {
        ThrowIfDestroyed();
        WarmUpCount++;
        var compiler = Compiler;
        if (compiler is null) return;
        foreach (var variant in Variants) compiler(variant);
    }

    internal static ShaderVariantCollection Decode(string name, ReadOnlySpan<byte> json)
    {
        var source = AssetJson.Deserialize<Source>(json, $"shader variants \"{name}\"");
        var variants = (source.variants ?? []).Select(v => new ShaderVariant(v.shader ?? "", v.pass, v.keywords ?? [])).ToArray();
        return new ShaderVariantCollection(name, variants);
    }

    internal sealed class Source
    {
        [JsonInclude] public VariantSource[]? variants;
    }

    internal sealed class VariantSource
    {
        [JsonInclude] public string? shader;
        [JsonInclude] public int pass;
        [JsonInclude] public string[]? keywords;
    }
}
