namespace Engine.Rendering;

/// <summary>Default values a shader file declares for its properties; the last fallback before zero or white.</summary>
internal sealed class ShaderDefaults : ShaderPropertySheet
{
}
