namespace Engine.Rendering;

/// <summary>The global shader values and keywords, consulted where a material or property block has none.</summary>
internal sealed class ShaderGlobals : ShaderPropertySheet
{
    public static ShaderGlobals Instance { get; private set; } = new();

    public HashSet<string> Keywords { get; } = new(StringComparer.Ordinal);

    public static void Reset() => Instance = new ShaderGlobals();
}
