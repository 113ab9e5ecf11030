/*
 * Blurs and adds the glow through one material and a set of targets borrowed from the shared pool.
 * Update pushes the threshold curve and the intensity; the radius waits for the render, because
 * its step count depends on the source width. Each render returns its targets before it ends, so
 * nothing borrowed outlives the call. Without a material, both do nothing.
 */
using System.Numerics;
using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>
/// Bloom: bright parts above <see cref="threshold"/> (with a soft knee) are blurred down a chain of half-size
/// targets and back up, then added to the image.
/// </summary>
public sealed class OBBloom : ImagePass
{
    public const int MaxIterations = 8;
    private const string TempName = "FactoryTempTexture";

    public float threshold = 1f;
    public float softKnee = 0.1f;
    public float radius = 2f;
    public float intensity = 0.7f;

    private int width;
    private int height;
    private RenderTargetFormat rtformat = RenderTargetFormat.Default;
    private int m_iterations;
    /// <summary>
    /// Slot i holds the target of down step i, and the second array the up target of the same size;
    /// both are filled only during a render.
    /// </summary>
    private RenderTarget?[] m_burBuffer1 = new RenderTarget?[MaxIterations];
    private RenderTarget?[] m_burBuffer2 = new RenderTarget?[MaxIterations];
    private float m_threshold;
    private float m_softKnee;
    private float m_radius;
    private float m_intensity;

    private static readonly int CurveId = Shader.PropertyToID("_Curve");
    private static readonly int IntensityId = Shader.PropertyToID("_Intensity");
    private static readonly int SampleScaleId = Shader.PropertyToID("_SampleScale");
    private static readonly int BaseTexId = Shader.PropertyToID("_BaseTex");

    protected override string ShaderFile => "Post/OBBloom.shader";
    protected override string ShaderName => "Hidden/PostProcess/OBBloom";

    /// <summary>How many down-sampling steps the last render took.</summary>
    public int Iterations => m_iterations;

    public override void Init()
    {
        Title = "Bloom";
        Propertys = ["threshold", "softKnee", "radius", "intensity"];
        checkSupport();
    }

    protected override void OnMaterialMade()
    {
        ResetPushed();
        m_burBuffer1 = new RenderTarget?[MaxIterations];
        m_burBuffer2 = new RenderTarget?[MaxIterations];
    }

    public override void DoEnable(PostProcessHandle handle)
    {
        // The base is not called, so Enable must already be true for checkSupport to make the
        // material.
        checkSupport();
        rtformat = RenderTarget.SupportsFormat(RenderTargetFormat.RGB111110Float) ? RenderTargetFormat.RGB111110Float : RenderTargetFormat.Default;
        if (!RenderTarget.SupportsFormat(rtformat)) rtformat = RenderTargetFormat.ARGB32;
        ResetPushed();
    }

    public override void DoDisable() => DestroyMaterial();

    public override void Update()
    {
        if (m_curMat is null) return;
        if (threshold != m_threshold || softKnee != m_softKnee)
        {
            // The small constant keeps knee off zero when softKnee is 0, so 0.25 / knee stays
            // finite. Threshold 1 and softKnee 0.1 give a vector of about (0.9, 0.2, 2.5, 1).
            float knee = threshold * softKnee + 0.00001f;
            m_curMat.SetVector(CurveId, new Vector4(threshold - knee, 2f * knee, 0.25f / knee, threshold));
            m_threshold = threshold;
            m_softKnee = softKnee;
        }
        if (intensity != m_intensity)
        {
            // This is 2^intensity - 1: 0 gives 0, 0.7 about 0.62, and 1 gives 1.
            m_curMat.SetFloat(IntensityId, MathF.Exp(intensity * 0.6931472f) - 1f);
            m_intensity = intensity;
        }
    }

    public override void OnRenderHandle(ref RenderTarget source, ref RenderTarget destination, ref RenderTarget depth, ref int count)
    {
        // Leaving without the base call keeps count unchanged, so the chain does not swap to an
        // unwritten destination.
        if (m_curMat is null) return;
        width = source.Width / 2;
        height = source.Height / 2;
        if (radius != m_radius)
        {
            // The width is already halved. A 1920-wide source with radius 2 gives log2(960) - 6,
            // about 3.91: 3 steps, with the lost fraction going into a sample scale of about 1.41.
            float s = MathF.Log2(width) + radius - 8f;
            int whole = (int)s;
            m_iterations = Math.Clamp(whole, 1, MaxIterations);
            m_curMat.SetFloat(SampleScaleId, 0.5f + s - whole);
            m_radius = radius;
        }
        var pool = OBRenderTextureManager.Instance;
        var prefiltered = pool.Get(Math.Max(1, width), Math.Max(1, height), 0, rtformat, RenderTargetReadWrite.Linear, FilterMode.Bilinear, WrapMode.Clamp, TempName);
        Graphics.Blit(source, prefiltered, m_curMat, 0);

        var last = prefiltered;
        for (int i = 0; i < m_iterations; i++)
        {
            var down = pool.Get(Math.Max(1, last.Width / 2), Math.Max(1, last.Height / 2), 0, rtformat, RenderTargetReadWrite.Linear,
                FilterMode.Bilinear, WrapMode.Clamp, "m_BlurBuffer1");
            m_burBuffer1[i] = down;
            Graphics.Blit(last, down, m_curMat, 1);
            last = down;
        }
        // The smallest down target is already in last, so the climb starts one slot before it: 3
        // steps use slots 1 and 0, and a single step skips the loop.
        for (int i = m_iterations - 2; i >= 0; i--)
        {
            var baseTex = m_burBuffer1[i]!;
            m_curMat.SetTexture(BaseTexId, baseTex);
            var up = pool.Get(baseTex.Width, baseTex.Height, 0, rtformat, RenderTargetReadWrite.Linear, FilterMode.Bilinear, WrapMode.Clamp, "m_BlurBuffer2");
            m_burBuffer2[i] = up;
            Graphics.Blit(last, up, m_curMat, 2);
            last = up;
        }
        m_curMat.SetTexture(BaseTexId, source);
        Graphics.Blit(last, destination, m_curMat, 3);

        // Nulling the slots keeps a later render with fewer steps from releasing the same targets
        // again.
        for (int i = 0; i < MaxIterations; i++)
        {
            pool.Release(m_burBuffer1[i]);
            pool.Release(m_burBuffer2[i]);
            m_burBuffer1[i] = null;
            m_burBuffer2[i] = null;
        }
        pool.Release(prefiltered);
        base.OnRenderHandle(ref source, ref destination, ref depth, ref count);
    }

    /// <summary>Kept for renderers that mark themselves as bright; bloom works on the whole image and keeps nothing.</summary>
    public void AddRenderer(Renderer renderer)
    {
    }

    public void RemoveRenderer(Renderer renderer)
    {
    }

    /// <summary>
    /// Makes the next Update and render push each setting that is not 0.
    /// </summary>
    private void ResetPushed() => m_threshold = m_softKnee = m_radius = m_intensity = 0f;
}
