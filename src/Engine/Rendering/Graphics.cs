using System.Numerics;
using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Drawing without renderers: meshes queued for the cameras of the current frame (singly or instanced), immediate
/// full-screen copies and command buffers run on demand.
/// </summary>
public static class Graphics
{
    /// <summary>Most instances one instanced draw may carry.</summary>
    public const int MaxInstancesPerDraw = 1000;

    private static readonly List<QueuedDraw> s_queued = [];
    private static readonly Stack<QueuedDraw> s_spare = new();

    internal static IReadOnlyList<QueuedDraw> Queued => s_queued;

    private static readonly GraphicsCapabilities s_none = new("none", "none", "none", [], 0, 0, false, false);

    /// <summary>What the device offers; without a render backend, a device that supports nothing.</summary>
    public static GraphicsCapabilities Capabilities => RenderPipeline.Backend?.Capabilities ?? s_none;

    /// <summary>
    /// Draws a submesh in this frame, in every camera that sees <paramref name="layer"/> (or only in
    /// <paramref name="camera"/>), in the stage its material's queue belongs to. The block's values are copied now.
    /// </summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer = 0, Camera? camera = null,
        int subMesh = 0, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        var draw = Take(mesh, subMesh, material, layer, camera, properties);
        draw.Matrix = matrix;
        draw.Bounds = mesh.Bounds.Transformed(matrix);
    }

    /// <summary>
    /// Draws up to <see cref="MaxInstancesPerDraw"/> instances of a submesh in one draw this frame. Each instance
    /// takes its matrix, and entry i of every array in the block named by the shader's per-instance properties.
    /// </summary>
    public static void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> matrices,
        MaterialPropertyBlock? properties = null, int layer = 0, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (matrices.Length > MaxInstancesPerDraw)
            throw new ArgumentOutOfRangeException(nameof(matrices), matrices.Length, $"At most {MaxInstancesPerDraw} instances per draw.");
        if (matrices.IsEmpty) return;
        var draw = Take(mesh, subMesh, material, layer, camera, properties);
        draw.SetInstances(matrices);
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null: the frame target) now, through a material pass (-1: every pass) or plainly.</summary>
    public static void Blit(Texture source, RenderTarget? destination, Material? material = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!RenderPipeline.TryGetContext(out var context)) return;
        using var scope = RenderPipeline.DrawOutsideFrame(context);
        context.Blit(source, destination ?? RenderPipeline.FrameTarget!, material, pass);
    }

    /// <summary>
    /// Copies into a named target now; <see cref="RenderTargetIdentifier.CameraTarget"/> is the target of the camera
    /// being rendered (the frame target outside a render).
    /// </summary>
    public static void Blit(Texture source, RenderTargetIdentifier destination, Material? material = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!RenderPipeline.TryGetContext(out var context)) return;
        using var scope = RenderPipeline.DrawOutsideFrame(context);
        context.Blit(source, destination, material, pass);
    }

    /// <summary>Runs a command buffer now (outside any camera: the camera target is the frame target).</summary>
    public static void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!RenderPipeline.TryGetContext(out var context)) return;
        using var scope = RenderPipeline.DrawOutsideFrame(context);
        context.Execute(buffer);
        if (context.Camera is null) context.ReleaseAllTemporaries();
    }

    internal static void ClearQueue()
    {
        foreach (var draw in s_queued) s_spare.Push(draw);
        s_queued.Clear();
    }

    private static QueuedDraw Take(Mesh mesh, int subMesh, Material material, int layer, Camera? camera, MaterialPropertyBlock? properties)
    {
        var draw = s_spare.Count > 0 ? s_spare.Pop() : new QueuedDraw();
        draw.Reset(mesh, subMesh, material, layer, camera, properties);
        s_queued.Add(draw);
        return draw;
    }
}

/// <summary>A mesh draw queued for this frame's cameras; reused from frame to frame so queuing allocates nothing once warm.</summary>
internal sealed class QueuedDraw
{
    private Matrix4x4[] m_matrices = [];

    public Mesh Mesh { get; private set; } = null!;
    public int SubMesh { get; private set; }
    public Material Material { get; private set; } = null!;
    public int Layer { get; private set; }
    public Camera? Camera { get; private set; }
    public MaterialPropertyBlock Block { get; } = new();
    public bool HasBlock { get; private set; }
    public Matrix4x4 Matrix { get; set; }
    public Bounds Bounds { get; set; }
    public int InstanceCount { get; private set; }
    public bool IsInstanced => InstanceCount > 0;
    public ReadOnlySpan<Matrix4x4> Matrices => m_matrices.AsSpan(0, InstanceCount);

    public void Reset(Mesh mesh, int subMesh, Material material, int layer, Camera? camera, MaterialPropertyBlock? properties)
    {
        Mesh = mesh;
        SubMesh = subMesh;
        Material = material;
        Layer = layer;
        Camera = camera;
        InstanceCount = 0;
        HasBlock = properties is not null && !properties.IsEmpty;
        if (HasBlock) Block.ReplaceValuesFrom(properties!);
        else Block.Clear();
    }

    public void SetInstances(ReadOnlySpan<Matrix4x4> matrices)
    {
        if (m_matrices.Length < matrices.Length) m_matrices = new Matrix4x4[Graphics.MaxInstancesPerDraw];
        matrices.CopyTo(m_matrices);
        InstanceCount = matrices.Length;
        Matrix = Matrix4x4.Identity;
        // Instances can be anywhere; such draws are not frustum culled.
        Bounds = new Bounds(Vector3.Zero, new Vector3(float.PositiveInfinity));
    }

    public bool VisibleTo(Camera camera) =>
        EngineObject.IsAlive(Mesh) && EngineObject.IsAlive(Material)
        && (Camera is null || ReferenceEquals(Camera, camera))
        && (camera.CullingMask & (1 << Layer)) != 0;

    public void Draw(RenderContext context)
    {
        var inputs = new ShaderInputs(Material, HasBlock ? Block : null);
        if (IsInstanced) context.DrawInstanced(Mesh, SubMesh, Material, -1, inputs, Matrices);
        else context.DrawMesh(Mesh, SubMesh, Material, -1, inputs, Matrix);
    }
}
