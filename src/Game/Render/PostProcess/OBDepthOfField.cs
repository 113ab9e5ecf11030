using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Depth of field: the image is blurred in two directions and mixed back in by each pixel's distance from
/// <see cref="focalDistance"/>. The blur strength eases from <see cref="aniDefaultValue"/> to <see cref="aniValue"/>
/// over <see cref="aniTime"/> seconds after each enable. The renderers under <see cref="target"/> are drawn again
/// over the image, so they stay sharp.
/// </summary>
public sealed class OBDepthOfField : ImagePass
{
    private const string RedrawBufferName = "Dof";

    public float focalDistance = 0.5f;
    public float nearBlurScale;
    public float farBlurScale = 2500f;
    public float downScale = 1.2f;
    public float offset = 1f;
    public Node? target;
    public float aniTime = 1.3f;
    public float aniDefaultValue = 1f;
    public float aniValue = 1.5f;

    private float m_aniValue = 1f;
    private float m_aniTime;
    private float m_aniSpeed;
    private CommandBuffer? m_redrawBuffer;
    private PostProcessHandle? m_handle;

    private static readonly int OffsetsId = Shader.PropertyToID("_offsets");
    private static readonly int BlurTexId = Shader.PropertyToID("_BlurTex");
    private static readonly int BlurScaleId = Shader.PropertyToID("_blurScale");

    protected override string ShaderFile => "Post/OBDepthOfField.shader";
    protected override string ShaderName => "Hidden/PostProcess/OBDepthOfField";

    public override void Init()
    {
        Title = "DepthOfField";
        Propertys = ["focalDistance", "nearBlurScale", "farBlurScale", "downScale", "offset", "target", "aniTime", "aniDefaultValue", "aniValue"];
        checkSupport();
    }

    // Every value is set at each render, so a new material has nothing to catch up on.
    protected override void OnMaterialMade()
    {
    }

    public override void DoEnable(PostProcessHandle handle)
    {
        m_handle = handle;
        checkSupport();
        m_aniTime = 0f;
        m_aniValue = aniDefaultValue;
        m_aniSpeed = aniTime > 0f ? (aniDefaultValue - aniValue) / aniTime : 0f;
        if (EngineObject.IsAlive(target)) AttachRedrawBuffer();
    }

    public override void DoDisable()
    {
        DestroyMaterial();
        if (m_redrawBuffer is null) return;
        if (m_handle?.MainCamera is { IsDestroyed: false } camera) camera.RemoveCommandBuffer(CameraEvent.BeforeImageEffects, m_redrawBuffer);
        m_redrawBuffer.Clear();
        m_redrawBuffer = null;
    }

    public float FocalDistance01(float distance) => CameraDepth.Fraction01(m_handle?.MainCamera, distance);

    public override void OnRenderHandle(ref RenderTarget source, ref RenderTarget destination, ref RenderTarget depth, ref int count)
    {
        Ease();
        if (m_curMat is { } material)
        {
            float focus = FocalDistance01(focalDistance);
            material.SetVector(CameraDepth.ClipPlanesId, CameraDepth.ClipPlanes(m_handle?.MainCamera));
            var pool = OBRenderTextureManager.Instance;
            var first = pool.Get(source.Width, source.Height, 0, source.Format, RenderTargetReadWrite.Default, FilterMode.Bilinear, WrapMode.Clamp, "Dof_temp1");
            var second = pool.Get(source.Width, source.Height, 0, source.Format, RenderTargetReadWrite.Default, FilterMode.Bilinear, WrapMode.Clamp, "Dof_temp2");
            Graphics.Blit(source, first);
            material.SetVector(OffsetsId, new Vector4(0f, offset, m_aniValue, focus));
            Graphics.Blit(first, second, material, 0);
            material.SetVector(OffsetsId, new Vector4(offset, 0f, m_aniValue, focus));
            Graphics.Blit(second, first, material, 0);
            material.SetTexture(BlurTexId, first);
            material.SetFloat(BlurScaleId, farBlurScale);
            Graphics.Blit(source, destination, material, 1);
            pool.Release(first);
            pool.Release(second);
            base.OnRenderHandle(ref source, ref destination, ref depth, ref count);
        }
        m_aniTime += Time.DeltaTime;
    }

    /// <summary>Linear from the default to the end value; a time of 0 or less starts at the end value.</summary>
    private void Ease()
    {
        if (aniTime > 0f && m_aniTime <= aniTime)
        {
            m_aniValue = aniDefaultValue - m_aniTime * m_aniSpeed;
            return;
        }
        m_aniValue = aniValue;
        m_aniTime = aniTime;
    }

    private void AttachRedrawBuffer()
    {
        if (m_handle?.MainCamera is not { IsDestroyed: false } camera) return;
        m_redrawBuffer = new CommandBuffer(RedrawBufferName);
        foreach (var renderer in target!.GetBehavioursInChildren<Renderer>())
            if (renderer.SharedMaterial is { } shared) m_redrawBuffer.DrawRenderer(renderer, shared);
        camera.AddCommandBuffer(CameraEvent.BeforeImageEffects, m_redrawBuffer);
    }
}
