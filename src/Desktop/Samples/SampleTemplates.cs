using Engine.Scene;

namespace Desktop.Samples;

/// <summary>Interface samples shown with <c>--show NAME</c>; each is built in code as a one-scene build list.</summary>
public static class SampleTemplates
{
    private static readonly Dictionary<string, SceneDefinition> s_templates = new(StringComparer.Ordinal)
    {
        [InterfaceSample.TemplateName] = new SceneDefinition(InterfaceSample.TemplateName, InterfaceSample.Build),
    };

    public static IEnumerable<string> Names => s_templates.Keys;

    public static bool TryGet(string name, out SceneDefinition scene) => s_templates.TryGetValue(name, out scene!);
}
