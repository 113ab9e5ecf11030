using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>GLSL 330 shader source with numbered passes; the rendering layer compiles it.</summary>
public sealed class ShaderAsset : Asset
{
    private ShaderAsset(string name, string shaderName, IReadOnlyList<ShaderPass> passes) : base(name)
    {
        ShaderName = shaderName;
        Passes = passes;
    }

    /// <summary>The name materials refer to (for example "UI/Default"); unique among shaders.</summary>
    public string ShaderName { get; }

    public IReadOnlyList<ShaderPass> Passes { get; }

    internal static ShaderAsset Decode(string name, ReadOnlySpan<byte> json)
    {
        var source = AssetJson.Deserialize<Source>(json, $"shader \"{name}\"");
        if (string.IsNullOrEmpty(source.name)) throw new BundleFormatException($"shader \"{name}\": \"name\" is missing.");
        if (source.passes is not { Length: > 0 }) throw new BundleFormatException($"shader \"{name}\": it has no passes.");
        var passes = source.passes.Select((p, i) => new ShaderPass(p.name ?? i.ToString(System.Globalization.CultureInfo.InvariantCulture), p.vertex ?? "", p.fragment ?? "")).ToArray();
        return new ShaderAsset(name, source.name, passes);
    }

    internal sealed class Source
    {
        [JsonInclude] public string? name;
        [JsonInclude] public PassSource[]? passes;
    }

    internal sealed class PassSource
    {
        [JsonInclude] public string? name;
        [JsonInclude] public string? vertex;
        [JsonInclude] public string? fragment;
    }
}
