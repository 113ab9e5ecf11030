namespace Engine.Rendering;

/// <summary>
/// One compiled program of a shader pass for one set of enabled keywords. Made on first use by
/// <see cref="ShaderPass.GetVariant"/> and kept for the life of the shader.
/// </summary>
public sealed class ShaderVariant : GraphicsResource
{
    internal ShaderVariant(ShaderPass pass, ulong keywordMask, IReadOnlyList<string> keywords)
        : base($"{pass.Shader.Name}#{pass.Index}")
    {
        Pass = pass;
        KeywordMask = keywordMask;
        Keywords = keywords;
        IsInstanced = keywords.Contains(Shader.InstancingKeyword, StringComparer.Ordinal);
    }

    public ShaderPass Pass { get; }
    public ulong KeywordMask { get; }

    /// <summary>The enabled keywords, in the shader's declaration order.</summary>
    public IReadOnlyList<string> Keywords { get; }

    public bool IsInstanced { get; }

    /// <summary>Set by the backend when the program failed to build; such a variant draws nothing.</summary>
    public bool Failed { get; internal set; }

    /// <summary>The vertex stage source with the prelude (version, defines, attributes, built-in uniforms).</summary>
    public string VertexSource => ShaderPrelude.Vertex(this) + Pass.VertexSource;

    /// <summary>The fragment stage source with its prelude.</summary>
    public string FragmentSource => ShaderPrelude.Fragment(this) + Pass.FragmentSource;

    public override string ToString() => Keywords.Count == 0 ? Name : $"{Name} [{string.Join(' ', Keywords)}]";
}
