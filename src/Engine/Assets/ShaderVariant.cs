namespace Engine.Assets;

/// <summary>One shader variant: a shader name, a pass index and the keywords switched on.</summary>
public sealed record ShaderVariant(string ShaderName, int Pass, IReadOnlyList<string> Keywords);
