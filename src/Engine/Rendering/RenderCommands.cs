/*
 * Holds drawing work as immutable records that run later, against the render context they are
 * handed. RenderContext.Execute walks a buffer's commands in recorded order, logging an exception
 * from one and carrying on with the next. Target identifiers are resolved only at that point, so a
 * temporary must be obtained by an earlier command than those that name it.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>One recorded command of a <see cref="CommandBuffer"/>.</summary>
internal interface IRenderCommand
{
    void Execute(RenderContext context);
}

internal sealed record ClearCommand(ClearFlags Flags, Color Color, float Depth) : IRenderCommand
{
    public void Execute(RenderContext context) => context.Clear(Flags, Color, Depth);
}

internal sealed record SetTargetCommand(RenderTargetIdentifier Color, RenderTargetIdentifier? Depth) : IRenderCommand
{
    /// <summary>
    /// A null Depth keeps the depth buffer that Color itself resolves to.
    /// </summary>
    public void Execute(RenderContext context) => context.Bind(Color, Depth);
}

internal sealed record GetTemporaryCommand(int NameId, int Width, int Height, int DepthBits, FilterMode Filter, RenderTargetFormat Format)
    : IRenderCommand
{
    /// <summary>
    /// A size of zero or less divides the camera's pixel size: -2 at 1920 gives 960, 0 gives 1920.
    /// A temporary already held under NameId is released first.
    /// </summary>
    public void Execute(RenderContext context) => context.GetTemporary(NameId, Width, Height, DepthBits, Filter, Format);
}

internal sealed record ReleaseTemporaryCommand(int NameId) : IRenderCommand
{
    public void Execute(RenderContext context) => context.ReleaseTemporary(NameId);
}

internal sealed record BlitCommand(RenderTargetIdentifier Source, RenderTargetIdentifier Destination, Material? Material, int Pass)
    : IRenderCommand
{
    public void Execute(RenderContext context)
    {
        // Resolved before Blit rebinds the target, so a current-active source means the one bound
        // until now.
        var source = context.ResolveTexture(Source);
        if (source is null)
        {
            EngineLog.Warning($"Command buffer blit: the source {Source} is not a live target; skipped.");
            return;
        }
        context.Blit(source, Destination, Material, Pass);
    }
}

internal sealed record BlitTextureCommand(Texture Source, RenderTargetIdentifier Destination, Material? Material, int Pass)
    : IRenderCommand
{
    public void Execute(RenderContext context)
    {
        // The texture may have been destroyed since recording, and Blit checks only its
        // destination.
        if (EngineObject.IsAlive(Source)) context.Blit(Source, Destination, Material, Pass);
    }
}

internal sealed record DrawMeshCommand(Mesh Mesh, Matrix4x4 Matrix, Material Material, int SubMesh, int Pass, MaterialPropertyBlock? Properties)
    : IRenderCommand
{
    /// <summary>
    /// Pass -1 draws every pass; DrawMesh skips dead meshes and materials itself.
    /// </summary>
    public void Execute(RenderContext context) =>
        context.DrawMesh(Mesh, SubMesh, Material, Pass, new ShaderInputs(Material, Properties), Matrix);
}

internal sealed record DrawRendererCommand(Renderer Renderer, Material Material, int SubMesh, int Pass) : IRenderCommand
{
    public void Execute(RenderContext context)
    {
        if (EngineObject.IsAlive(Renderer)) Renderer.DrawWith(context, Material, SubMesh, Pass);
    }
}

internal sealed record SetGlobalTextureCommand(int NameId, RenderTargetIdentifier Value) : IRenderCommand
{
    /// <summary>
    /// An identifier that names nothing live sets the global to null.
    /// </summary>
    public void Execute(RenderContext context) => context.SetGlobalTexture(NameId, Value);
}

internal sealed record SetGlobalCommand(int NameId, ShaderValue Value) : IRenderCommand
{
    public void Execute(RenderContext context) => context.SetGlobal(NameId, Value);
}
