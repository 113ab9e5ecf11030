using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Subsurface scattering inside the scene camera's render: before the transparent geometry, the pixels whose
/// stencil equals <see cref="Stencil"/> are blurred through a five-sample kernel, across from the chain's colour
/// target into its second target and back down, both draws depth- and stencil-tested against the chain's depth
/// target. It never writes the chain's image after the render, so it does not count. Settings changed while it
/// runs take effect at its next enable (a resolution change re-enables every pass).
/// </summary>
public sealed class OBSSSS : ImagePass
{
    public const int PickSample = 5;
    private const string BufferName = "Separable Subsurface Scatter";

    public float SubsurfaceScaler = 1f;
    public int Stencil = 128;
    public Color SubsurfaceColor = new(1f, 0f, 0f, 0f);
    public Color SubsurfaceFalloff = new(1f, 0f, 0f, 0f);

    private float lastSubsurfaceScaler;
    private int lastStencil;
    private Color lastSubsurfaceColor;
    private Color lastSubsurfaceFalloff;
    private PostProcessHandle? m_handle;
    private CommandBuffer? SubsurfaceBuffer;
    private Vector4[]? KernelArray;
    private Mesh? m_quad;

    private static readonly int KernelId = Shader.PropertyToID("_Kernel");
    private static readonly int SSSScaleId = Shader.PropertyToID("_SSSScale");
    private static readonly int StencilTexId = Shader.PropertyToID("_StencilTex");
    private static readonly int StencilId = Shader.PropertyToID("_Stencil");

    protected override string ShaderFile => "Post/OBSSSS.shader";
    protected override string ShaderName => "Hidden/PostProcess/OBSSSS";
    protected override bool KeepsShader => false;

    /// <summary>The kernel pushed at the last enable; null while the pass is disabled.</summary>
    public IReadOnlyList<Vector4>? Kernel => KernelArray;

    /// <summary>The buffer recorded at the camera's point before transparent geometry while enabled.</summary>
    public CommandBuffer? Buffer => SubsurfaceBuffer;

    public override void Init()
    {
        Title = "SSSS";
        Propertys = ["SubsurfaceScaler", "Stencil", "SubsurfaceColor", "SubsurfaceFalloff"];
        checkSupport();
    }

    // A new material has none of the settings: make every remembered value differ, so the enable pushes all.
    protected override void OnMaterialMade()
    {
        lastStencil = Stencil - 1;
        lastSubsurfaceColor = SubsurfaceColor with { A = SubsurfaceColor.A + 0.1f };
        lastSubsurfaceFalloff = SubsurfaceFalloff with { A = SubsurfaceFalloff.A + 0.1f };
        lastSubsurfaceScaler = SubsurfaceScaler - 1f;
    }

    public override void DoEnable(PostProcessHandle handle)
    {
        checkSupport();
        if (m_curMat is not { } material) return;
        KernelArray = new Vector4[PickSample];
        m_handle = handle;
        SubsurfaceBuffer = new CommandBuffer(BufferName);
        handle.MainCamera!.AddCommandBuffer(CameraEvent.BeforeForwardAlpha, SubsurfaceBuffer);
        updateSubsurface();

        SubsurfaceBuffer.Clear();
        var color = handle.ColorTex!;
        var second = handle.DesTex!;
        var depthStencil = handle.DepthTex!.DepthBuffer;
        BlitStencil(SubsurfaceBuffer, color.ColorBuffer, second.ColorBuffer, depthStencil, material, 0);
        BlitStencil(SubsurfaceBuffer, second.ColorBuffer, color.ColorBuffer, depthStencil, material, 1);
    }

    public override void DoDisable()
    {
        clearSubsurfaceBuffer();
        KernelArray = null;
    }

    /// <summary>Pushes the kernel, the stencil value and the scale where they differ from what was pushed.</summary>
    public void updateSubsurface()
    {
        if (m_curMat is not { } material) return;
        if (SubsurfaceColor != lastSubsurfaceColor || SubsurfaceFalloff != lastSubsurfaceFalloff)
        {
            lastSubsurfaceColor = SubsurfaceColor;
            lastSubsurfaceFalloff = SubsurfaceFalloff;
            KernelArray ??= new Vector4[PickSample];
            CalculateKernel(KernelArray, PickSample, SubsurfaceKernel.Direction(SubsurfaceColor), SubsurfaceKernel.Direction(SubsurfaceFalloff));
            material.SetVectorArray(KernelId, KernelArray);
        }
        if (Stencil != lastStencil)
        {
            lastStencil = Stencil;
            material.SetInt(StencilId, Stencil);
        }
        if (SubsurfaceScaler != lastSubsurfaceScaler)
        {
            lastSubsurfaceScaler = SubsurfaceScaler;
            material.SetFloat(SSSScaleId, SubsurfaceScaler);
        }
    }

    /// <summary>
    /// Records a draw of the quad into <paramref name="colorBuffer"/> that reads <paramref name="colorSrc"/> as
    /// "_StencilTex", depth- and stencil-tested against <paramref name="depthStencilBuffer"/>.
    /// </summary>
    public void BlitStencil(CommandBuffer buffer, RenderTargetIdentifier colorSrc, RenderTargetIdentifier colorBuffer,
        RenderTargetIdentifier depthStencilBuffer, Material material, int pass) =>
        ClipSpaceQuad.Record(buffer, m_quad ??= ClipSpaceQuad.Make("SSSSQuad"), StencilTexId, colorSrc, colorBuffer, depthStencilBuffer, material, pass);

    /// <summary>Drops the quad, the camera's buffer and the material.</summary>
    public void clearSubsurfaceBuffer()
    {
        EngineObject.DestroyImmediate(m_quad);
        m_quad = null;
        if (SubsurfaceBuffer is not null && m_handle?.MainCamera is { IsDestroyed: false } camera)
            camera.RemoveCommandBuffer(CameraEvent.BeforeForwardAlpha, SubsurfaceBuffer);
        SubsurfaceBuffer?.Clear();
        SubsurfaceBuffer = null;
        DestroyMaterial();
    }

    public static void CalculateKernel(Vector4[] kernel, int nSamples, Vector3 strength, Vector3 falloff) =>
        SubsurfaceKernel.Calculate(kernel, nSamples, strength, falloff);

    public static Vector3 profile(float r, Vector3 falloff) => SubsurfaceKernel.Profile(r, falloff);

    public static Vector3 gaussian(float variance, float r, Vector3 falloff) => SubsurfaceKernel.Gaussian(variance, r, falloff);

    public override void OnRenderHandle(ref RenderTarget source, ref RenderTarget destination, ref RenderTarget depth, ref int count)
    {
    }
}
