using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A shader with named property values and keywords. Keywords the material sets (on or off) choose the shader
/// variant; for the declared keywords it leaves alone the global keywords decide. A property the material holds
/// no value of reads the shader's declared default, and a property the shader does not declare either reads the
/// global value.
/// </summary>
public sealed class Material : GraphicsResource
{
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int ColorId = Shader.PropertyToID("_Color");

    private readonly MaterialValues m_values = new();
    private readonly Dictionary<string, bool> m_keywords = new(StringComparer.Ordinal);
    private Shader m_shader;
    private int m_renderQueue = -1;

    public Material(Shader shader, string? name = null) : base(name ?? shader?.Name ?? "Material")
    {
        m_shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    /// <summary>A copy with the same shader, values, keywords and queue.</summary>
    public Material(Material source) : base(source.Name)
    {
        m_shader = source.m_shader;
        m_renderQueue = source.m_renderQueue;
        m_values.CopyValuesFrom(source.m_values);
        foreach (var (k, v) in source.m_keywords) m_keywords[k] = v;
    }

    public Shader Shader
    {
        get => m_shader;
        set => m_shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int PassCount => m_shader.PassCount;

    /// <summary>The queue this material draws in; -1 (the default) means the shader's queue.</summary>
    public int RenderQueue
    {
        get => m_renderQueue >= 0 ? m_renderQueue : m_shader.RenderQueue;
        set => m_renderQueue = value;
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    internal ShaderPropertySheet Values => m_values;

    /// <summary>Keywords this material switched on.</summary>
    public IEnumerable<string> EnabledKeywords => m_keywords.Where(k => k.Value).Select(k => k.Key);

    public void EnableKeyword(string keyword) => m_keywords[keyword] = true;

    public void DisableKeyword(string keyword) => m_keywords[keyword] = false;

    /// <summary>Forgets the material's own setting of a keyword so the global keyword decides again.</summary>
    public void ResetKeyword(string keyword) => m_keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => m_keywords.TryGetValue(keyword, out bool on) && on;

    /// <summary>True or false when the material set the keyword, null when it leaves it to the global keywords.</summary>
    public bool? GetKeywordState(string keyword) => m_keywords.TryGetValue(keyword, out bool on) ? on : null;

    /// <summary>Whether the shader declares a default for the property or the material holds a value of it.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public bool HasProperty(int id) => m_values.HasValue(id) || m_shader.Defaults.HasValue(id);

    public void CopyPropertiesFrom(Material other) => m_values.CopyValuesFrom(other.m_values);

    public void SetFloat(string name, float value) => m_values.SetFloat(name, value);
    public void SetFloat(int id, float value) => m_values.SetFloat(id, value);
    public void SetInt(string name, int value) => m_values.SetInt(name, value);
    public void SetInt(int id, int value) => m_values.SetInt(id, value);
    public void SetVector(string name, System.Numerics.Vector4 value) => m_values.SetVector(name, value);
    public void SetVector(int id, System.Numerics.Vector4 value) => m_values.SetVector(id, value);
    public void SetColor(string name, Color value) => m_values.SetColor(name, value);
    public void SetColor(int id, Color value) => m_values.SetColor(id, value);
    public void SetMatrix(string name, System.Numerics.Matrix4x4 value) => m_values.SetMatrix(name, value);
    public void SetTexture(string name, Texture? value) => m_values.SetTexture(name, value);
    public void SetTexture(int id, Texture? value) => m_values.SetTexture(id, value);
    public void SetVectorArray(string name, ReadOnlySpan<System.Numerics.Vector4> values) => m_values.SetVectorArray(name, values);
    public void SetVectorArray(int id, ReadOnlySpan<System.Numerics.Vector4> values) => m_values.SetVectorArray(id, values);
    public void SetFloatArray(string name, ReadOnlySpan<float> values) => m_values.SetFloatArray(name, values);
    public void SetFloatArray(int id, ReadOnlySpan<float> values) => m_values.SetFloatArray(id, values);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Lookup(id, out var v) ? v.Float : 0f;
    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));
    public int GetInt(int id) => Lookup(id, out var v) ? v.Int : 0;
    public System.Numerics.Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public System.Numerics.Vector4 GetVector(int id) => Lookup(id, out var v) ? v.Vector : default;
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Lookup(id, out var v) ? v.Color : Color.Clear;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => Lookup(id, out var v) ? v.Texture : null;
    public System.Numerics.Vector4[] GetVectorArray(string name) => m_values.GetVectorArray(name);
    public float[] GetFloatArray(string name) => m_values.GetFloatArray(name);

    private bool Lookup(int id, out ShaderValue value) => m_values.TryGet(id, out value) || m_shader.Defaults.TryGet(id, out value);

    private sealed class MaterialValues : ShaderPropertySheet
    {
    }
}
