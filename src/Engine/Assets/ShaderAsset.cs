namespace Engine.Assets;

/// <summary>
/// Shader source as the rendering layer writes it (GLSL 330 stages and passes in one text); the
/// rendering layer compiles it. The name materials use comes from the "@shader" line.
/// </summary>
public sealed class ShaderAsset : Asset
{
    public const string NameDirective = "@shader";

    private string m_source;

    public ShaderAsset(string name, string shaderName, string source) : base(name)
    {
        ShaderName = shaderName;
        m_source = source;
    }

    /// <summary>The name materials refer to (for example "UI/Default"); unique among shaders.</summary>
    public string ShaderName { get; }

    public string Source
    {
        get { ThrowIfDestroyed(); return m_source; }
    }

    internal static ShaderAsset Decode(string name, ReadOnlySpan<byte> payload)
    {
        string source = TextAsset.DecodeUtf8(payload);
        return new ShaderAsset(name, ReadShaderName(source) ?? name, source);
    }

    /// <summary>The name after the first "@shader" directive, or null when the source has none.</summary>
    public static string? ReadShaderName(string source)
    {
        foreach (var line in source.AsSpan().EnumerateLines())
        {
            var trimmed = line.Trim();
            if (trimmed.StartsWith(NameDirective, StringComparison.Ordinal) && trimmed.Length > NameDirective.Length && char.IsWhiteSpace(trimmed[NameDirective.Length]))
                return trimmed[NameDirective.Length..].Trim().ToString();
        }
        return null;
    }

    protected override void ReleaseData() => m_source = "";
}
