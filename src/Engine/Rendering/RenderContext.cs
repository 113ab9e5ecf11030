using System.Numerics;
using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// The pipeline's side of a render in progress: the bound target, the camera being drawn, the view and projection,
/// and the temporary targets of running command buffers. Turns material draws into backend calls (variant choice,
/// uploads) and implements the command buffer commands.
/// </summary>
internal sealed class RenderContext
{
    private static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");

    private Dictionary<int, RenderTarget> m_temporaries = new();
    // Emptied tables of finished camera renders, for the next ones.
    private readonly Stack<Dictionary<int, RenderTarget>> m_spareTemporaries = new();
    private readonly MaterialPropertyBlock m_blitBlock = new();
    private readonly HashSet<Shader> m_reportedInstancing = new(ReferenceEqualityComparer.Instance);
    private Matrix4x4 m_view = Matrix4x4.Identity;
    private Matrix4x4 m_projection = Matrix4x4.Identity;
    private Mesh? m_quad;
    private Material? m_copyMaterial;

    public RenderContext(IRenderBackend backend) => Backend = backend;

    public IRenderBackend Backend { get; }
    public TargetBinding Current { get; private set; }

    /// <summary>
    /// Whether the frame target was bound for drawing since <see cref="BeginFrame"/>: by a camera without a target of
    /// its own, or by a copy into it (a camera's after-render callback showing an off-screen image).
    /// </summary>
    public bool FrameTargetBound { get; private set; }

    public void BeginFrame() => FrameTargetBound = false;

    /// <summary>The camera being rendered, with the colour and depth targets it draws into.</summary>
    public Camera? Camera { get; private set; }
    public RenderTarget? CameraColor { get; private set; }
    public RenderTarget? CameraDepth { get; private set; }

    /// <summary>
    /// Starts a camera's render; returns what was current, for <see cref="EndCamera"/> to restore, since a camera
    /// may render another from its callbacks. Each render has its own temporary targets.
    /// </summary>
    public CameraScope BeginCamera(Camera camera, RenderTarget color, RenderTarget? depth)
    {
        var outer = new CameraScope(Camera, CameraColor, CameraDepth, m_temporaries, Current, m_view, m_projection);
        Camera = camera;
        CameraColor = color;
        CameraDepth = depth;
        m_temporaries = m_spareTemporaries.Count > 0 ? m_spareTemporaries.Pop() : new Dictionary<int, RenderTarget>();
        return outer;
    }

    /// <summary>Ends a camera's render: its temporaries go back to the pool and the outer render's state returns.</summary>
    public void EndCamera(CameraScope outer)
    {
        ReleaseAllTemporaries();
        m_spareTemporaries.Push(m_temporaries);
        Camera = outer.Camera;
        CameraColor = outer.Color;
        CameraDepth = outer.Depth;
        m_temporaries = outer.Temporaries;
        if (outer.Camera is not null)
        {
            SetTarget(outer.Binding);
            SetViewProjection(outer.View, outer.Projection);
        }
    }

    internal readonly record struct CameraScope(
        Camera? Camera,
        RenderTarget? Color,
        RenderTarget? Depth,
        Dictionary<int, RenderTarget> Temporaries,
        TargetBinding Binding,
        Matrix4x4 View,
        Matrix4x4 Projection);

    public void SetTarget(TargetBinding binding)
    {
        if (binding.Color is { } color) Backend.PrepareRenderTarget(color);
        if (binding.Depth is { } depth && !ReferenceEquals(depth, binding.Color)) Backend.PrepareRenderTarget(depth);
        Current = binding;
        if (binding.Color is { } bound && ReferenceEquals(bound, RenderPipeline.FrameTarget)) FrameTargetBound = true;
        Backend.SetTarget(binding);
    }

    public void SetViewProjection(Matrix4x4 view, Matrix4x4 projection)
    {
        m_view = view;
        m_projection = projection;
        Backend.SetViewProjection(view, projection);
    }

    public void Clear(ClearFlags flags, Color color, float depth = 1f) => Backend.Clear(flags, color, depth);

    /// <summary>Binds a target (or a colour and a separate depth buffer) with a full-size viewport.</summary>
    public void Bind(RenderTargetIdentifier color, RenderTargetIdentifier? depth)
    {
        var (c, d) = Resolve(color);
        if (depth is { } depthId)
        {
            var (dc, dd) = Resolve(depthId);
            d = dd ?? dc;
        }
        if (c is null && d is null)
        {
            EngineLog.Warning($"Set render target: {color} is not a live target; the binding is unchanged.");
            return;
        }
        var size = c ?? d!;
        SetTarget(new TargetBinding(c, d, new Rect(0, 0, size.Width, size.Height)));
    }

    /// <summary>The colour and depth buffers an identifier names; nulls when it names nothing live.</summary>
    public (RenderTarget? Color, RenderTarget? Depth) Resolve(RenderTargetIdentifier id)
    {
        switch (id.Kind)
        {
            case RenderTargetIdentifier.TargetKind.CameraTarget:
                return CameraColor is null ? (RenderPipeline.FrameTarget, RenderPipeline.FrameTarget) : (CameraColor, CameraDepth);
            case RenderTargetIdentifier.TargetKind.CurrentActive:
                return (Current.Color, Current.Depth);
        }
        RenderTarget? target = id.Kind == RenderTargetIdentifier.TargetKind.Temporary
            ? m_temporaries.GetValueOrDefault(id.NameId)
            : id.Target;
        if (!EngineObject.IsAlive(target)) return (null, null);
        return id.Part switch
        {
            RenderTargetIdentifier.TargetPart.Color => (target!.IsDepthTexture ? null : target, null),
            RenderTargetIdentifier.TargetPart.Depth => (null, target!.DepthBits > 0 ? target : null),
            _ => (target!.IsDepthTexture ? null : target, target!.DepthBits > 0 ? target : null),
        };
    }

    /// <summary>What an identifier gives when sampled: its colour buffer, or the depth texture of a depth target.</summary>
    public Texture? ResolveTexture(RenderTargetIdentifier id)
    {
        var (color, depth) = Resolve(id);
        return id.Part == RenderTargetIdentifier.TargetPart.Depth ? depth : color ?? depth;
    }

    public void GetTemporary(int nameId, int width, int height, int depthBits, FilterMode filter, RenderTargetFormat format)
    {
        int w = width > 0 ? width : System.Math.Max(1, CameraPixelWidth / System.Math.Max(1, -width));
        int h = height > 0 ? height : System.Math.Max(1, CameraPixelHeight / System.Math.Max(1, -height));
        ReleaseTemporary(nameId);
        var target = RenderTargetPool.GetTemporary(w, h, depthBits, format, filter, WrapMode.Clamp, Shader.PropertyToName(nameId));
        m_temporaries[nameId] = target;
        Shader.SetGlobalTexture(nameId, target);
        if (Backend.KeepsAnnotations) Backend.Annotate($"temporary {target.Name} {w}x{h}");
    }

    public void ReleaseTemporary(int nameId)
    {
        if (!m_temporaries.Remove(nameId, out var target)) return;
        RenderTargetPool.ReleaseTemporary(target);
        if (Backend.KeepsAnnotations) Backend.Annotate($"release temporary {target.Name}");
    }

    public void ReleaseAllTemporaries()
    {
        foreach (var target in m_temporaries.Values)
        {
            RenderTargetPool.ReleaseTemporary(target);
            if (Backend.KeepsAnnotations) Backend.Annotate($"release temporary {target.Name}");
        }
        m_temporaries.Clear();
    }

    public void SetGlobalTexture(int nameId, RenderTargetIdentifier value)
    {
        var texture = ResolveTexture(value);
        Shader.SetGlobalTexture(nameId, texture);
        if (Backend.KeepsAnnotations) Backend.Annotate($"global {Shader.PropertyToName(nameId)} = {texture?.Name ?? "none"}");
    }

    public void SetGlobal(int nameId, ShaderValue value)
    {
        ShaderGlobals.Instance.SetValue(nameId, value);
        if (Backend.KeepsAnnotations) Backend.Annotate($"global {Shader.PropertyToName(nameId)} = {value}");
    }

    /// <summary>
    /// Full-screen draw of <paramref name="source"/> into <paramref name="destination"/>: through every pass of the
    /// material (pass -1) or one pass, or a plain copy without a material. The source goes in as "_MainTex"
    /// without touching the material. The camera's view and projection are restored afterwards.
    /// </summary>
    public void Blit(Texture source, RenderTargetIdentifier destination, Material? material, int pass)
    {
        var (color, _) = Resolve(destination);
        if (color is null)
        {
            EngineLog.Warning($"Blit: the destination {destination} is not a live colour target; skipped.");
            return;
        }
        if (Backend.KeepsAnnotations) Backend.Annotate($"blit {source.Name} -> {color.Name}{(material is null ? "" : $" {material.Shader.Name} pass {pass}")}");
        SetTarget(new TargetBinding(color, null, new Rect(0, 0, color.Width, color.Height)));
        var (view, projection) = (m_view, m_projection);
        Backend.SetViewProjection(Matrix4x4.Identity, Matrix4x4.Identity);
        m_blitBlock.Clear();
        m_blitBlock.SetTexture(s_mainTexId, source);
        var mat = material ?? CopyMaterial;
        DrawMesh(Quad, 0, mat, pass, new ShaderInputs(mat, m_blitBlock), Matrix4x4.Identity);
        Backend.SetViewProjection(view, projection);
    }

    /// <summary>A full-screen quad with a material pass into the bound target, the view and projection kept.</summary>
    public void DrawFullScreen(Material material, int pass)
    {
        var (view, projection) = (m_view, m_projection);
        Backend.SetViewProjection(Matrix4x4.Identity, Matrix4x4.Identity);
        DrawMesh(Quad, 0, material, pass, new ShaderInputs(material, null), Matrix4x4.Identity);
        Backend.SetViewProjection(view, projection);
    }

    /// <summary>Draws a submesh with one pass of a material, or with every pass in order when <paramref name="pass"/> is -1.</summary>
    public void DrawMesh(Mesh mesh, int subMesh, Material material, int pass, ShaderInputs inputs, Matrix4x4 matrix)
    {
        if (!CanDraw(mesh, subMesh, material, pass)) return;
        if (pass >= 0)
        {
            DrawPass(mesh, subMesh, material, pass, inputs, matrix);
            return;
        }
        for (int p = 0; p < material.Shader.PassCount; p++) DrawPass(mesh, subMesh, material, p, inputs, matrix);
    }

    /// <summary>One instanced draw: the matrices and the property block's arrays give each instance its own values.</summary>
    public void DrawInstanced(Mesh mesh, int subMesh, Material material, int pass, ShaderInputs inputs, ReadOnlySpan<Matrix4x4> matrices)
    {
        if (matrices.IsEmpty || !CanDraw(mesh, subMesh, material, pass)) return;
        var shader = material.Shader;
        if (!shader.SupportsInstancing)
        {
            if (m_reportedInstancing.Add(shader))
                EngineLog.Error($"Shader \"{shader.Name}\" does not declare {Shader.InstancingKeyword}; its instanced draws are skipped.");
            return;
        }
        ulong mask = shader.KeywordMaskFor(material, instanced: true);
        int first = pass >= 0 ? pass : 0;
        int last = pass >= 0 ? pass : shader.PassCount - 1;
        for (int p = first; p <= last; p++)
        {
            var variant = shader.Passes[p].GetVariant(mask);
            if (!Prepare(mesh, variant)) continue;
            Backend.Draw(new DrawCall(mesh, subMesh, variant, inputs, matrices));
        }
    }

    private void DrawPass(Mesh mesh, int subMesh, Material material, int pass, ShaderInputs inputs, Matrix4x4 matrix)
    {
        var variant = material.Shader.Passes[pass].GetVariant(material.Shader.KeywordMaskFor(material, instanced: false));
        if (!Prepare(mesh, variant)) return;
        Backend.Draw(new DrawCall(mesh, subMesh, variant, inputs, matrix));
    }

    private bool Prepare(Mesh mesh, ShaderVariant variant)
    {
        Backend.PrepareVariant(variant);
        if (variant.Failed) return false;
        Backend.PrepareMesh(mesh);
        return true;
    }

    private static bool CanDraw(Mesh mesh, int subMesh, Material material, int pass) =>
        EngineObject.IsAlive(mesh) && EngineObject.IsAlive(material) && EngineObject.IsAlive(material.Shader)
        && subMesh >= 0 && subMesh < mesh.SubMeshCount && pass < material.Shader.PassCount;

    private int CameraPixelWidth => Camera?.PixelWidth ?? Current.Width;
    private int CameraPixelHeight => Camera?.PixelHeight ?? Current.Height;

    private Material CopyMaterial =>
        m_copyMaterial is { IsDestroyed: false } m ? m : m_copyMaterial = new Material(BuiltinShaders.Get(BuiltinShaders.BlitCopy));

    /// <summary>The full-screen quad in clip space, uv (0, 0) at the bottom-left, clockwise as seen on screen.</summary>
    private Mesh Quad => m_quad is { IsDestroyed: false } q ? q : m_quad = MakeQuad();

    private static Mesh MakeQuad()
    {
        var mesh = new Mesh("FullscreenQuad");
        mesh.SetVertices([new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)]);
        mesh.SetUVs(0, [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        mesh.SetTriangles([0, 1, 2, 2, 3, 0], 0);
        return mesh;
    }

    /// <summary>Runs a command buffer's commands in order, annotated for the log.</summary>
    public void Execute(CommandBuffer buffer)
    {
        if (Backend.KeepsAnnotations) Backend.Annotate($"command buffer {buffer.Name}");
        foreach (var command in buffer.Commands)
        {
            try
            {
                command.Execute(this);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"command buffer \"{buffer.Name}\"");
            }
        }
    }

    public void Dispose()
    {
        if (m_quad is not null) EngineObject.DestroyImmediate(m_quad);
        if (m_copyMaterial is not null) EngineObject.DestroyImmediate(m_copyMaterial);
        ReleaseAllTemporaries();
    }
}
