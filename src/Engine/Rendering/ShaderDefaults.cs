namespace Engine.Rendering;

/// <summary>Default values a shader file declares for its properties; consulted before the global values.</summary>
internal sealed class ShaderDefaults : ShaderPropertySheet
{
}
