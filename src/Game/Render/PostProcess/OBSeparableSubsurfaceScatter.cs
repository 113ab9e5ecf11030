using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The older subsurface pass, not in the chain's list: after the opaque geometry it blurs the stencil-marked pixels
/// from the chain's colour target into its second target through a 25-sample kernel, then copies them back with the
/// second direction of the blur, both draws stencil-tested. Its shader comes from the content's shader bundle only (it is looked up by file,
/// without a shader name).
/// </summary>
public sealed class OBSeparableSubsurfaceScatter : ImagePass
{
    public const int SampleCount = 25;
    private const string BufferName = "Separable Subsurface Scatter";

    public float subsurfaceScaler = 0.25f;
    public Color subsurfaceColor = new(0f, 0f, 0f, 0f);
    public Color subsurfaceFalloff = new(0f, 0f, 0f, 0f);

    public readonly List<Vector4> KernelArray = [];

    private float m_lastScaler;
    private Color m_lastColor;
    private Color m_lastFalloff;
    private PostProcessHandle? m_handle;
    private CommandBuffer? m_buffer;
    private Mesh? m_quad;

    private static readonly int KernelId = Shader.PropertyToID("_Kernel");
    private static readonly int SSSScaleId = Shader.PropertyToID("_SSSScale");
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    protected override string ShaderFile => "Post/OBSeparableSubsurfaceScatter";
    protected override string ShaderName => "";

    public CommandBuffer? Buffer => m_buffer;

    public override void Init()
    {
        Title = "SeparableSubsurfaceScatter";
        Propertys = ["subsurfaceScaler", "subsurfaceColor", "subsurfaceFalloff"];
        checkSupport();
    }

    protected override void OnMaterialMade()
    {
        m_lastScaler = subsurfaceScaler - 1f;
        m_lastColor = subsurfaceColor with { A = subsurfaceColor.A + 0.1f };
        m_lastFalloff = subsurfaceFalloff;
    }

    public override void DoEnable(PostProcessHandle handle)
    {
        m_handle = handle;
        checkSupport();
        addSubsurface(false);
    }

    public override void Update()
    {
        if (m_curMat is not { } material) return;
        if (subsurfaceColor != m_lastColor || subsurfaceFalloff != m_lastFalloff)
        {
            m_lastColor = subsurfaceColor;
            m_lastFalloff = subsurfaceFalloff;
            CalculateKernel(KernelArray, SampleCount, SubsurfaceKernel.Direction(subsurfaceColor), SubsurfaceKernel.Direction(subsurfaceFalloff));
            material.SetVectorArray(KernelId, CollectionsMarshal.AsSpan(KernelArray));
        }
        if (subsurfaceScaler != m_lastScaler)
        {
            m_lastScaler = subsurfaceScaler;
            material.SetFloat(SSSScaleId, subsurfaceScaler);
        }
    }

    public override void DoDisable()
    {
        addSubsurface(true);
        m_lastScaler = 0f;
        m_lastColor = Color.Black;
    }

    /// <summary>Records the two draws at the camera's point after opaque geometry, or drops them with the quad and material.</summary>
    public void addSubsurface(bool destory)
    {
        var camera = m_handle?.MainCamera;
        if (!EngineObject.IsAlive(camera)) return;
        if (destory)
        {
            if (m_buffer is not null) camera!.RemoveCommandBuffer(CameraEvent.AfterForwardOpaque, m_buffer);
            m_buffer = null;
            EngineObject.DestroyImmediate(m_quad);
            m_quad = null;
            DestroyMaterial();
            return;
        }
        // Without its material (shader missing) there is nothing to draw with; the pass has switched itself off.
        if (m_curMat is not { } material) return;
        m_buffer = new CommandBuffer(BufferName);
        camera!.AddCommandBuffer(CameraEvent.AfterForwardOpaque, m_buffer);
        m_buffer.Clear();
        var color = m_handle!.ColorTex!;
        var second = m_handle.DesTex!;
        var depthStencil = m_handle.DepthTex!.DepthBuffer;
        blitStencil(m_buffer, color.ColorBuffer, second.ColorBuffer, depthStencil, material, 0);
        // The way back is stencil-tested too: the second target holds fresh pixels only where the stencil matched,
        // so an untested copy would put an older image over the rest of the scene.
        blitStencil(m_buffer, second.ColorBuffer, color.ColorBuffer, depthStencil, material, 1);
    }

    /// <summary>A quad draw reading <paramref name="colorSrc"/> as "_MainTex", stencil-tested against <paramref name="depthStencilBuffer"/>.</summary>
    public void blitStencil(CommandBuffer buffer, RenderTargetIdentifier colorSrc, RenderTargetIdentifier colorBuffer,
        RenderTargetIdentifier depthStencilBuffer, Material material, int pass) =>
        ClipSpaceQuad.Record(buffer, Quad, MainTexId, colorSrc, colorBuffer, depthStencilBuffer, material, pass);

    /// <summary>A quad draw reading <paramref name="source"/> as "_MainTex" into <paramref name="destination"/> alone.</summary>
    public void blitSRT(CommandBuffer buffer, RenderTargetIdentifier source, RenderTargetIdentifier destination, Material material, int pass) =>
        ClipSpaceQuad.Record(buffer, Quad, MainTexId, source, destination, null, material, pass);

    /// <summary>Replaces the list's entries with a kernel of <paramref name="nSamples"/> samples.</summary>
    public static void CalculateKernel(List<Vector4> kernel, int nSamples, Vector3 strength, Vector3 falloff)
    {
        kernel.Clear();
        CollectionsMarshal.SetCount(kernel, nSamples);
        SubsurfaceKernel.Calculate(CollectionsMarshal.AsSpan(kernel), nSamples, strength, falloff);
    }

    public static Vector3 profile(float r, Vector3 falloff) => SubsurfaceKernel.Profile(r, falloff);

    public static Vector3 gaussian(float variance, float r, Vector3 falloff) => SubsurfaceKernel.Gaussian(variance, r, falloff);

    public override void OnRenderHandle(ref RenderTarget source, ref RenderTarget destination, ref RenderTarget depth, ref int count)
    {
    }

    private Mesh Quad => m_quad ??= ClipSpaceQuad.Make("SSSQuad");
}
