using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A recorded list of rendering commands, run at a camera's insertion point (<see cref="Camera.AddCommandBuffer"/>)
/// or on demand (<see cref="Graphics.ExecuteCommandBuffer"/>). Recording only stores the commands; targets,
/// meshes and materials are looked up when the buffer runs. Temporary targets it takes and does not release are
/// given back when the run ends.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<IRenderCommand> m_commands = [];

    public CommandBuffer(string name = "CommandBuffer") => Name = name;

    public string Name { get; set; }
    public int Count => m_commands.Count;

    // The list itself, so the frame loop enumerates it without boxing an enumerator.
    internal List<IRenderCommand> Commands => m_commands;

    /// <summary>Removes every recorded command.</summary>
    public void Clear() => m_commands.Clear();

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f) =>
        Add(new ClearCommand((clearColor ? ClearFlags.Color : 0) | (clearDepth ? ClearFlags.Depth | ClearFlags.Stencil : 0), backgroundColor, depth));

    public void SetRenderTarget(RenderTargetIdentifier target) => Add(new SetTargetCommand(target, null));

    /// <summary>Binds a colour buffer and a depth (and stencil) buffer that may belong to different targets.</summary>
    public void SetRenderTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth) => Add(new SetTargetCommand(color, depth));

    /// <summary>
    /// Takes a pooled target under a name id for the rest of the run and publishes it as the global texture of that
    /// name. A negative width or height means the camera's pixel size divided by its magnitude (-1 full, -2 half).
    /// </summary>
    public void GetTemporaryRT(
        int nameId,
        int width,
        int height,
        int depthBits = 0,
        FilterMode filter = FilterMode.Bilinear,
        RenderTargetFormat format = RenderTargetFormat.Default) =>
        Add(new GetTemporaryCommand(nameId, width, height, depthBits, filter, format));

    public void ReleaseTemporaryRT(int nameId) => Add(new ReleaseTemporaryCommand(nameId));

    /// <summary>Full-screen copy of <paramref name="source"/> into <paramref name="destination"/>, through a material pass (-1: every pass) or a plain copy.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material = null, int pass = -1) =>
        Add(new BlitCommand(source, destination, material, pass));

    public void Blit(Texture2D source, RenderTargetIdentifier destination, Material? material = null, int pass = -1) =>
        Add(new BlitTextureCommand(source, destination, material, pass));

    /// <summary>Draws a submesh with a material pass (-1: every pass) and an optional property block (copied now).</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, int pass = -1, MaterialPropertyBlock? properties = null) =>
        Add(new DrawMeshCommand(mesh, matrix, material, subMesh, pass, Copy(properties)));

    /// <summary>Draws a renderer's geometry with another material.</summary>
    public void DrawRenderer(Renderer renderer, Material material, int subMesh = 0, int pass = -1) =>
        Add(new DrawRendererCommand(renderer, material, subMesh, pass));

    public void SetGlobalTexture(string name, RenderTargetIdentifier value) => SetGlobalTexture(Shader.PropertyToID(name), value);
    public void SetGlobalTexture(int nameId, RenderTargetIdentifier value) => Add(new SetGlobalTextureCommand(nameId, value));
    public void SetGlobalFloat(string name, float value) => SetGlobal(name, ShaderValue.FromFloat(value));
    public void SetGlobalFloat(int nameId, float value) => SetGlobal(nameId, ShaderValue.FromFloat(value));
    public void SetGlobalInt(string name, int value) => SetGlobal(name, ShaderValue.FromInt(value));
    public void SetGlobalVector(string name, Vector4 value) => SetGlobal(name, ShaderValue.FromVector(value));
    public void SetGlobalVector(int nameId, Vector4 value) => SetGlobal(nameId, ShaderValue.FromVector(value));
    public void SetGlobalColor(string name, Color value) => SetGlobal(name, ShaderValue.FromColor(value));
    public void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobal(name, ShaderValue.FromMatrix(value));
    public void SetGlobalVectorArray(string name, ReadOnlySpan<Vector4> values) => SetGlobal(name, ShaderValue.FromVectorArray(values));
    public void SetGlobalFloatArray(string name, ReadOnlySpan<float> values) => SetGlobal(name, ShaderValue.FromFloatArray(values));

    public override string ToString() => $"{Name} ({m_commands.Count} commands)";

    private void SetGlobal(string name, ShaderValue value) => SetGlobal(Shader.PropertyToID(name), value);

    private void SetGlobal(int nameId, ShaderValue value) => Add(new SetGlobalCommand(nameId, value));

    private void Add(IRenderCommand command) => m_commands.Add(command);

    private static MaterialPropertyBlock? Copy(MaterialPropertyBlock? block)
    {
        if (block is null) return null;
        var copy = new MaterialPropertyBlock();
        copy.CopyValuesFrom(block);
        return copy;
    }
}
