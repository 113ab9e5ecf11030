using Engine.Rendering;

namespace Veltrane.Bench.Render;

/// <summary>
/// Loads every shader file under a folder (registering it by name) and builds every keyword variant of every pass
/// on the installed backend, so shaders that only ran on the recording backend meet a real GL compiler. The
/// backend logs each failure with the GL compile log.
/// </summary>
internal static class ShaderCheck
{
    public static bool CompileAll(string folder, out string report)
    {
        var backend = RenderPipeline.Backend ?? throw new InvalidOperationException("no render backend installed");
        var failed = new List<string>();
        int shaders = 0, variants = 0;
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (file.EndsWith(".shadervariants", StringComparison.Ordinal)) continue;
            var shader = Shader.LoadFromFile(file);
            shaders++;
            foreach (var pass in shader.Passes)
            {
                for (ulong mask = 0; mask < 1UL << shader.Keywords.Count; mask++)
                {
                    var variant = pass.GetVariant(mask);
                    backend.PrepareVariant(variant);
                    variants++;
                    if (variant.Failed) failed.Add($"{Path.GetRelativePath(folder, file)} pass {pass.Index} {variant}");
                }
            }
        }
        report = failed.Count == 0
            ? $"{variants} shader variants of {shaders} content shaders built on {backend.Capabilities.DeviceName}"
            : $"{failed.Count} of {variants} shader variants do not build: {string.Join("; ", failed)}";
        return failed.Count == 0;
    }
}
