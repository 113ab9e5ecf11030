namespace Engine.Rendering;

/// <summary>A numbered pass of a shader: its render state, its GLSL stages and its compiled variants.</summary>
public sealed class ShaderPass
{
    private readonly Dictionary<ulong, ShaderVariant> m_variants = new();

    internal ShaderPass(
        Shader shader,
        int index,
        string name,
        RenderState state,
        IReadOnlyList<InstancedProperty> instancedProperties,
        string vertexSource,
        string fragmentSource)
    {
        Shader = shader;
        Index = index;
        Name = name;
        State = state;
        InstancedProperties = instancedProperties;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public Shader Shader { get; }
    public int Index { get; }
    public string Name { get; }
    public RenderState State { get; }

    /// <summary>Properties that instanced draws take per instance from the property block's arrays.</summary>
    public IReadOnlyList<InstancedProperty> InstancedProperties { get; }

    public string VertexSource { get; }
    public string FragmentSource { get; }

    public int VariantCount => m_variants.Count;

    /// <summary>The variant for a keyword mask over the shader's declared keywords, made and cached on first request.</summary>
    public ShaderVariant GetVariant(ulong keywordMask)
    {
        if (m_variants.TryGetValue(keywordMask, out var variant)) return variant;
        var names = new List<string>();
        for (int bit = 0; bit < Shader.Keywords.Count; bit++)
        {
            if ((keywordMask & (1UL << bit)) != 0) names.Add(Shader.Keywords[bit]);
        }
        variant = new ShaderVariant(this, keywordMask, names);
        m_variants.Add(keywordMask, variant);
        return variant;
    }

    internal IEnumerable<ShaderVariant> Variants => m_variants.Values;
}

/// <summary>A per-instance input of a pass: the property's name and its GLSL type (float or vec4).</summary>
public sealed record InstancedProperty(string Name, int NameId, int Components);
