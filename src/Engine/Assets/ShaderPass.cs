namespace Engine.Assets;

/// <summary>One pass of a shader: its name and the vertex and fragment sources.</summary>
public sealed record ShaderPass(string Name, string VertexSource, string FragmentSource);
