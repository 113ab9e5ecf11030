/*
 * Takes a blurred still of the cameras on demand, with no work per frame. Launch relies on the
 * camera and materials that Start finds; it renders each camera into an image of its own, folds
 * the images into the first one, and has Blur shrink that into renderBuffer. The buffer stays
 * owned here until a later Blur, Stop or OnDestroy returns it to the pool.
 */
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The older capture-and-blur: on <see cref="Launch"/> it pictures every camera up to its own, overlays the images
/// and blurs the result into <see cref="renderBuffer"/>.
/// </summary>
public sealed class RapidBlurEffect : Behaviour
{
    private static readonly int BlurSizeId = Shader.PropertyToID("_blurSize");
    private static readonly int BlendTexId = Shader.PropertyToID("_BlendTex");

    public string BlurShaderName = "Hidden/RapidBlurEffect";
    public string BlendShaderName = "Hidden/ImageOverLay";
    public int DownSampleNum = 3;
    public float BlurSize = 1f;
    private Material? m_blurMaterial;
    private Material? m_blendMaterial;
    public RenderTarget? renderBuffer;
    private RenderTarget? blendSource;
    private Camera? m_camera;
    private readonly List<Camera> listCameras = [];

    /// <summary>
    /// Falls back to the screen's size while there is no game data or no UI camera.
    /// </summary>
    public static int PixelWidth => GameConfig.gameData?.UICamera?.PixelWidth ?? Screen.Width;
    public static int PixelHeight => GameConfig.gameData?.UICamera?.PixelHeight ?? Screen.Height;

    public void SetBlurParams(int downSample, float blurSize)
    {
        DownSampleNum = Math.Max(1, downSample);
        BlurSize = blurSize;
    }

    protected override void Start()
    {
        m_camera = GetBehaviour<Camera>();
        m_blurMaterial = MaterialOf("_Fx/RapidBlurEffect.shader", BlurShaderName);
        m_blendMaterial = MaterialOf("_Fx/ImageOverLay.shader", BlendShaderName);
    }

    public void Launch()
    {
        // Before Start, or on a node without a camera, m_camera is null and the call does nothing;
        // an earlier picture then stays in renderBuffer.
        if (!Graphics.Capabilities.SupportsImageEffects || m_camera is null) return;
        listCameras.Clear();
        // Its own camera passes the depth test and is pictured too. The ascending order matters
        // below, where each later image is laid over the earlier ones.
        foreach (var camera in CameraCapture.SortedCameras())
            if (CameraCapture.HasNoTarget(camera) && camera.Depth <= m_camera.Depth) listCameras.Add(camera);
        int w = Math.Max(1, PixelWidth), h = Math.Max(1, PixelHeight);
        var images = new List<RenderTarget>();
        foreach (var camera in listCameras)
        {
            var image = RenderTargetPool.GetTemporary(w, h, 16, RenderTargetFormat.Default, FilterMode.Bilinear);
            CameraCapture.RenderInto([camera], image);
            images.Add(image);
        }
        if (images.Count == 0) return;
        blendSource = images[0];
        // Each image is blended through a scratch target, since a blit cannot read the target it
        // writes. Three images take two rounds: image 1 with image 0, then image 2 with that
        // result, which always ends up back in images[0].
        for (int k = 1; k < images.Count; k++)
        {
            m_blendMaterial?.SetTexture(BlendTexId, images[k]);
            var blended = RenderTargetPool.GetTemporary(w, h, 0, RenderTargetFormat.Default, FilterMode.Bilinear);
            Graphics.Blit(blendSource, blended, m_blendMaterial, m_blendMaterial is null ? -1 : 0);
            Graphics.Blit(blended, blendSource);
            RenderTargetPool.ReleaseTemporary(blended);
        }
        // blendSource is images[0], so the blur has to finish before the images go back to the
        // pool. The field is then cleared so that it does not point at a target the pool may
        // reuse.
        Blur(blendSource);
        foreach (var image in images) RenderTargetPool.ReleaseTemporary(image);
        blendSource = null;
    }

    public void Stop()
    {
        RenderTargetPool.ReleaseTemporary(renderBuffer);
        renderBuffer = null;
        if (GameConfig.gameData?.UICamera is { } ui) ui.TargetTexture = null;
    }

    protected override void OnDestroy()
    {
        RenderTargetPool.ReleaseTemporary(renderBuffer);
        renderBuffer = null;
    }

    private void Blur(RenderTarget source)
    {
        RenderTargetPool.ReleaseTemporary(renderBuffer);
        int divisor = Math.Max(1, DownSampleNum);
        int w = Math.Max(1, source.Width / divisor), h = Math.Max(1, source.Height / divisor);
        renderBuffer = RenderTargetPool.GetTemporary(w, h, 0, source.Format, FilterMode.Bilinear);
        Graphics.Blit(source, renderBuffer);
        // Two rounds of passes 0 and 1 make four blits, with blur sizes 1 and 2 at the default
        // setting. Each blit's input is released only once its output is drawn, and the last
        // output stays in renderBuffer.
        for (int i = 0; i < 2; i++)
        {
            m_blurMaterial?.SetFloat(BlurSizeId, BlurSize + i);
            for (int pass = 0; pass < 2; pass++)
            {
                var next = RenderTargetPool.GetTemporary(w, h, 0, source.Format, FilterMode.Bilinear);
                Graphics.Blit(renderBuffer, next, m_blurMaterial, m_blurMaterial is null ? -1 : pass);
                RenderTargetPool.ReleaseTemporary(renderBuffer);
                renderBuffer = next;
            }
        }
    }

    private static Material? MaterialOf(string file, string name) =>
        PostProcessHandle.LoadShader(file, name) is { } shader ? new Material(shader, name) : null;
}
