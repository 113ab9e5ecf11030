/*
 * Shrinks and blurs the target that sourceImg holds and puts the result in the raw image found by
 * Start. Update sets the last result aside, lets BlurRender build a new one in pool targets, shows
 * it and then returns the old one. renderBuffer owns the target on show until the next swap or
 * OnDestroy.
 */
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>Every frame, blurs the render target another raw image shows into the raw image on its own node.</summary>
public sealed class BlurTexture : Behaviour
{
    private static readonly int BlurSizeId = Shader.PropertyToID("_blurSize");

    public RawImage? sourceImg;
    public string BlurShaderName = "Hidden/RapidBlurEffect";
    public int DownSampleNum = 3;
    public float BlurSize = 1f;
    private Material? m_material;
    public RenderTarget? renderBuffer;
    private RawImage? m_rawimage;

    protected override void Start()
    {
        m_rawimage = GetBehaviour<RawImage>();
        if (PostProcessHandle.LoadShader("_Fx/RapidBlurEffect.shader", BlurShaderName) is { } shader) m_material = new Material(shader, BlurShaderName);
    }

    protected override void Update()
    {
        // While the source holds no live render target, the last picture stays up.
        if (sourceImg?.Texture is not RenderTarget { IsDestroyed: false } source) return;
        var previous = renderBuffer;
        renderBuffer = null;
        BlurRender(source);
        if (m_rawimage is not null) m_rawimage.Texture = renderBuffer;
        // Released only after the raw image points at the new target; any sooner, the pool could
        // hand the target on show back to BlurRender.
        RenderTargetPool.ReleaseTemporary(previous);
    }

    public void BlurRender(RenderTarget source)
    {
        int divisor = Math.Max(1, DownSampleNum);
        int w = Math.Max(1, source.Width / divisor), h = Math.Max(1, source.Height / divisor);
        renderBuffer = RenderTargetPool.GetTemporary(w, h, 0, source.Format, FilterMode.Bilinear);
        Graphics.Blit(source, renderBuffer);
        // A 1920x1080 source at the default divisor 3 gives 640x360, blurred with sizes 1 and 2.
        // Each round writes to another target, as a blit cannot read the target it writes.
        for (int i = 0; i < 2; i++)
        {
            m_material?.SetFloat(BlurSizeId, BlurSize + i);
            var next = RenderTargetPool.GetTemporary(w, h, 0, source.Format, FilterMode.Bilinear);
            Graphics.Blit(renderBuffer, next, m_material, m_material is null ? -1 : 0);
            RenderTargetPool.ReleaseTemporary(renderBuffer);
            renderBuffer = next;
        }
    }

    protected override void OnDestroy()
    {
        RenderTargetPool.ReleaseTemporary(renderBuffer);
        renderBuffer = null;
        EngineObject.DestroyImmediate(m_material);
    }
}
