using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A shader: numbered passes of GLSL 330 with their render state, the keywords it compiles variants for, default
/// property values and its render queue. Shaders come from shader files (<see cref="ShaderParser"/> describes the
/// format) delivered as content, or from the built-in set. The static members hold the property ids, the shader
/// registry and the global shader values and keywords.
/// </summary>
public sealed class Shader : GraphicsResource
{
    /// <summary>Enabled by the pipeline for instanced draws; shaders that support instancing declare it.</summary>
    public const string InstancingKeyword = "INSTANCING_ON";

    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    /// <summary>Queues above this are drawn in the transparent stage.</summary>
    public const int OpaqueQueueLimit = 2500;

    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = [];
    private static readonly Dictionary<string, Shader> s_registry = new(StringComparer.Ordinal);

    private readonly List<ShaderPass> m_passes = [];

    internal Shader(string name, IReadOnlyList<string> keywords, int renderQueue) : base(name)
    {
        if (keywords.Count > 64) throw new FormatException($"Shader \"{name}\" declares {keywords.Count} keywords; at most 64.");
        Keywords = keywords;
        RenderQueue = renderQueue;
    }

    public IReadOnlyList<string> Keywords { get; }
    public IReadOnlyList<ShaderPass> Passes => m_passes;
    public int PassCount => m_passes.Count;
    public int RenderQueue { get; }

    internal ShaderDefaults Defaults { get; } = new();

    public bool SupportsInstancing => KeywordBit(InstancingKeyword) >= 0;

    /// <summary>
    /// Whether the device runs this shader: every pass's keyword-free variant builds. Without a backend nothing is
    /// known to fail, so the answer is true.
    /// </summary>
    public bool IsSupported
    {
        get
        {
            var backend = RenderPipeline.Backend;
            if (backend is null || IsDestroyed) return !IsDestroyed;
            foreach (var pass in m_passes)
            {
                var variant = pass.GetVariant(0);
                backend.PrepareVariant(variant);
                if (variant.Failed) return false;
            }
            return true;
        }
    }

    internal void AddPass(ShaderPass pass) => m_passes.Add(pass);

    public int FindPass(string passName) => m_passes.FindIndex(p => string.Equals(p.Name, passName, StringComparison.Ordinal));

    /// <summary>Bit of a declared keyword in variant masks, or -1.</summary>
    public int KeywordBit(string keyword)
    {
        for (int i = 0; i < Keywords.Count; i++)
        {
            if (string.Equals(Keywords[i], keyword, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>
    /// The variant mask for a material: each declared keyword is on when the material says so; where the material
    /// has not set it, the global keyword decides.
    /// </summary>
    public ulong KeywordMaskFor(Material? material, bool instanced)
    {
        var globals = ShaderGlobals.Instance.Keywords;
        ulong mask = 0;
        for (int bit = 0; bit < Keywords.Count; bit++)
        {
            string keyword = Keywords[bit];
            bool on = string.Equals(keyword, InstancingKeyword, StringComparison.Ordinal)
                ? instanced
                : material?.GetKeywordState(keyword) ?? globals.Contains(keyword);
            if (on) mask |= 1UL << bit;
        }
        return mask;
    }

    private protected override void OnDestroy()
    {
        foreach (var variant in m_passes.SelectMany(p => p.Variants)) DestroyImmediate(variant);
        if (s_registry.TryGetValue(Name, out var registered) && ReferenceEquals(registered, this)) s_registry.Remove(Name);
    }

    // ---- property ids ----

    /// <summary>A stable id for a property name, the same for the whole process.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_ids)
        {
            if (s_ids.TryGetValue(name, out int id)) return id;
            id = s_names.Count + 1;
            s_ids.Add(name, id);
            s_names.Add(name);
            return id;
        }
    }

    public static string PropertyToName(int id)
    {
        lock (s_ids) return id >= 1 && id <= s_names.Count ? s_names[id - 1] : $"#{id}";
    }

    // ---- registry ----

    /// <summary>
    /// The shader of that name: a registered one, else one of the built-in set, else one the asset system's
    /// shader registry offers, else null.
    /// </summary>
    public static Shader? Find(string name)
    {
        if (s_registry.TryGetValue(name, out var shader) && !shader.IsDestroyed) return shader;
        return BuiltinShaders.Find(name) ?? AssetGraphics.Shader(Engine.Assets.ShaderRegistry.Find(name));
    }

    /// <summary>Makes a shader findable by its name, replacing an earlier one of the same name.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        s_registry[shader.Name] = shader;
    }

    /// <summary>Parses shader file text; <paramref name="origin"/> names the source in error messages.</summary>
    public static Shader Parse(string source, string origin) => ShaderParser.Parse(source, origin);

    /// <summary>Loads, parses and registers a shader file.</summary>
    public static Shader LoadFromFile(string path)
    {
        var shader = Parse(File.ReadAllText(path), path);
        Register(shader);
        return shader;
    }

    // ---- global values and keywords ----

    public static void SetGlobalFloat(string name, float value) => ShaderGlobals.Instance.SetFloat(name, value);
    public static void SetGlobalFloat(int id, float value) => ShaderGlobals.Instance.SetFloat(id, value);
    public static void SetGlobalInt(string name, int value) => ShaderGlobals.Instance.SetInt(name, value);
    public static void SetGlobalInt(int id, int value) => ShaderGlobals.Instance.SetInt(id, value);
    public static void SetGlobalVector(string name, Vector4 value) => ShaderGlobals.Instance.SetVector(name, value);
    public static void SetGlobalVector(int id, Vector4 value) => ShaderGlobals.Instance.SetVector(id, value);
    public static void SetGlobalColor(string name, Color value) => ShaderGlobals.Instance.SetColor(name, value);
    public static void SetGlobalColor(int id, Color value) => ShaderGlobals.Instance.SetColor(id, value);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => ShaderGlobals.Instance.SetMatrix(name, value);
    public static void SetGlobalMatrix(int id, Matrix4x4 value) => ShaderGlobals.Instance.SetMatrix(id, value);
    public static void SetGlobalTexture(string name, Texture? value) => ShaderGlobals.Instance.SetTexture(name, value);
    public static void SetGlobalTexture(int id, Texture? value) => ShaderGlobals.Instance.SetTexture(id, value);
    public static void SetGlobalVectorArray(string name, ReadOnlySpan<Vector4> values) => ShaderGlobals.Instance.SetVectorArray(name, values);
    public static void SetGlobalVectorArray(int id, ReadOnlySpan<Vector4> values) => ShaderGlobals.Instance.SetVectorArray(id, values);
    public static void SetGlobalFloatArray(string name, ReadOnlySpan<float> values) => ShaderGlobals.Instance.SetFloatArray(name, values);
    public static void SetGlobalFloatArray(int id, ReadOnlySpan<float> values) => ShaderGlobals.Instance.SetFloatArray(id, values);

    public static float GetGlobalFloat(string name) => ShaderGlobals.Instance.GetFloat(name);
    public static int GetGlobalInt(string name) => ShaderGlobals.Instance.GetInt(name);
    public static Vector4 GetGlobalVector(string name) => ShaderGlobals.Instance.GetVector(name);
    public static Color GetGlobalColor(string name) => ShaderGlobals.Instance.GetColor(name);
    public static Texture? GetGlobalTexture(string name) => ShaderGlobals.Instance.GetTexture(name);
    public static Texture? GetGlobalTexture(int id) => ShaderGlobals.Instance.GetTexture(id);
    public static Vector4[] GetGlobalVectorArray(string name) => ShaderGlobals.Instance.GetVectorArray(name);

    public static void EnableKeyword(string keyword) => ShaderGlobals.Instance.Keywords.Add(keyword);
    public static void DisableKeyword(string keyword) => ShaderGlobals.Instance.Keywords.Remove(keyword);
    public static bool IsKeywordEnabled(string keyword) => ShaderGlobals.Instance.Keywords.Contains(keyword);

    /// <summary>
    /// Forgets every global value and keyword and every registered shader (engine reset between runs and tests);
    /// registered shaders stay with whoever loaded them.
    /// </summary>
    public static void ResetGlobals()
    {
        ShaderGlobals.Reset();
        s_registry.Clear();
    }
}
