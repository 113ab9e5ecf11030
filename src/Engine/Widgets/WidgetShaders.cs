using Engine.Rendering;

namespace Engine.Widgets;

/// <summary>
/// The interface shaders: the engine's default one, and the three stencil forms masks need (draw inside a
/// mask, write a mask level, take a mask level off again). The stencil forms ship inside the engine and are
/// registered on first use.
/// </summary>
internal static class WidgetShaders
{
    public const string DefaultName = "UI/Default";
    public const string MaskedName = "UI/Default Masked";
    public const string MaskWriteName = "UI/Mask Write";
    public const string MaskPopName = "UI/Mask Pop";

    private static readonly Dictionary<string, string> s_files = new(StringComparer.Ordinal)
    {
        [MaskedName] = "UIDefaultMasked.shader",
        [MaskWriteName] = "UIMaskWrite.shader",
        [MaskPopName] = "UIMaskPop.shader",
    };

    public static Shader Default => Shader.Find(DefaultName) ?? throw new InvalidOperationException("The built-in shader UI/Default is missing.");
    public static Shader Masked => Get(MaskedName);
    public static Shader MaskWrite => Get(MaskWriteName);
    public static Shader MaskPop => Get(MaskPopName);

    private static Shader Get(string name)
    {
        if (Shader.Find(name) is { } found) return found;
        string resource = $"Engine.Widgets.Shaders.{s_files[name]}";
        using var stream = typeof(WidgetShaders).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"Shader resource {resource} is missing from the engine assembly.");
        using var reader = new StreamReader(stream);
        var shader = Shader.Parse(reader.ReadToEnd(), $"builtin:{s_files[name]}");
        Shader.Register(shader);
        return shader;
    }
}
