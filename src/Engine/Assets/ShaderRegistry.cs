using System.Collections.Concurrent;

namespace Engine.Assets;

/// <summary>The engine's shaders by name: those the rendering layer provides itself (built-in shaders).</summary>
public static class ShaderRegistry
{
    private static readonly ConcurrentDictionary<string, ShaderAsset> s_shaders = new(StringComparer.Ordinal);

    public static void Register(ShaderAsset shader) => s_shaders[shader.ShaderName] = shader;

    public static ShaderAsset? Find(string name) => s_shaders.TryGetValue(name, out var shader) && Scene.EngineObject.IsAlive(shader) ? shader : null;
}
