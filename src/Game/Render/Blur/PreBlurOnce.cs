/*
 * Keeps a still of the lower cameras: OnPreRender builds it when none is valid and otherwise just
 * draws it. BuildPicture renders the camera list, or a whole chain of linked blurs, into a pool
 * target, and DoBlur turns that into renderBuffer. The blurs form a doubly linked list through
 * prevBlur and preBlurOnce_0, which OnEnable joins and OnDisable leaves, so a change to one link
 * needs the matching change at its neighbour.
 */
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Captures once what the cameras below its own draw, blurs it twice, and draws the frozen picture as the
/// background of its camera before each of its renders. Blurs on cameras of different depths link up: enabling a
/// higher one switches a lower, enabled one off and takes over its cameras, or builds on a lower one's capture.
/// </summary>
public sealed class PreBlurOnce : Behaviour, ICameraCallbacks
{
    public const string BlurShaderFile = "custom/ui/RapidBlurEffect.shader";
    private static readonly int BlurSizeId = Shader.PropertyToID("_blurSize");

    public float BlurSize = 0.7f;
    public int downsample = 5;
    public string BlurShaderName = "Hidden/RapidBlurEffect";
    public List<Camera> cameras = [];
    private Material? matBlur;
    private RenderTarget? sourceSimpleTexture;
    private RenderTarget? renderBuffer;
    public PreBlurOnce? prevBlur;
    public PreBlurOnce? preBlurOnce_0;
    /// <summary>
    /// True while renderBuffer counts as finished. Disabling, a camera joining the list or a lost
    /// target clears it, and the next OnPreRender rebuilds the picture.
    /// </summary>
    public bool isActive;

    public RenderTarget? Picture => renderBuffer;
    public RenderTarget? Capture => sourceSimpleTexture;

    private Camera? OwnCamera => GetBehaviour<Camera>();

    public void SetBlurParams(int downSample, float blurSize)
    {
        downsample = Math.Max(1, downSample);
        BlurSize = blurSize;
    }

    protected override void OnEnable()
    {
        if (prevBlur is null)
        {
            PreBlurOnce? lower = null;
            // Cameras come by ascending depth, so the last match before this node's own camera is
            // the nearest blur below, whether enabled or not.
            foreach (var camera in CameraCapture.SortedCameras())
            {
                if (ReferenceEquals(camera.Node, Node)) break;
                if (camera.GetBehaviour<PreBlurOnce>() is { } blur) lower = blur;
            }
            if (lower is not null)
            {
                prevBlur = lower;
                lower.preBlurOnce_0 = this;
            }
        }
        // Both links must be set by now: the lower blur's OnDisable reads preBlurOnce_0 to hand
        // over its cameras, and without it would clear its list instead.
        if (prevBlur is not null) prevBlur.Enabled = false;
    }

    protected override void OnDisable()
    {
        RenderTargetPool.ReleaseTemporary(renderBuffer);
        renderBuffer = null;
        EngineObject.DestroyImmediate(matBlur);
        matBlur = null;
        RenderTargetPool.ReleaseTemporary(sourceSimpleTexture);
        sourceSimpleTexture = null;
        isActive = false;
        if (preBlurOnce_0 is { } upper)
        {
            // Cameras the upper blur lacks go in front of its own, since they render in list order
            // and the lower ones must be drawn first. With [A, B] here and [B, C] above, the upper
            // list becomes [A, B, C].
            var handed = cameras.Where(c => !upper.cameras.Contains(c)).ToList();
            upper.cameras.InsertRange(0, handed);
            // Joins the neighbours on both sides, so the upper blur now builds on whatever this
            // one was built on.
            upper.prevBlur = prevBlur;
            if (prevBlur is not null) prevBlur.preBlurOnce_0 = upper;
            return;
        }
        // With no blur above, the list is emptied so that the next render after enabling gathers
        // the cameras afresh.
        cameras.Clear();
        if (prevBlur is { } below)
        {
            // The links are cut before the lower blur is enabled, so that when it is disabled
            // later it does not hand its cameras to this one.
            prevBlur = null;
            below.preBlurOnce_0 = null;
            below.Enabled = true;
        }
    }

    void ICameraCallbacks.OnPreCull()
    {
    }

    void ICameraCallbacks.OnPreRender()
    {
        if (CameraCapture.IsLost(renderBuffer)) isActive = false;
        if (cameras.Count == 0) FillCameras();
        if (!isActive)
        {
            isActive = true;
            BuildPicture();
        }
        if (matBlur is null || renderBuffer is null) return;
        matBlur.SetTexture(Material.MainTexId, renderBuffer);
        Graphics.Blit(renderBuffer, RenderTargetIdentifier.CameraTarget, matBlur, 0);
    }

    void ICameraCallbacks.OnPostRender()
    {
    }

    private void FillCameras()
    {
        foreach (var camera in CameraCapture.SortedCameras())
        {
            // Stops at its own camera, which draws over the picture and so cannot be part of it.
            if (ReferenceEquals(camera.Node, Node)) break;
            cameras.Add(camera);
            isActive = false;
        }
    }

    private (int Width, int Height) CaptureSize()
    {
        // A 1920x1080 screen with downsample 5 gives 384x216; the bounds of 1 rule out a division
        // by zero and an empty target.
        int divisor = Math.Max(1, downsample);
        return (Math.Max(1, Screen.Width / divisor), Math.Max(1, Screen.Height / divisor));
    }

    private void BuildPicture()
    {
        if (prevBlur is null)
        {
            CaptureOwn();
            DoBlur(sourceSimpleTexture!);
            return;
        }
        var (w, h) = CaptureSize();
        var stacked = RenderTargetPool.GetTemporary(w, h, 16, RenderTargetFormat.Default, FilterMode.Bilinear);
        // Clearing depth is enough, because the blit of the lowest capture overwrites the colour;
        // depth left from an earlier use could hide what the later cameras draw.
        Graphics.ExecuteCommandBuffer(ClearDepth(stacked));
        var chain = new List<PreBlurOnce>();
        // Inserting at the front while walking down orders the chain bottom up: if this is C,
        // built on B, built on A, it reads A, B, C. A's capture is the base and the cameras of B
        // and C draw over it.
        for (var blur = this; blur is not null; blur = blur.prevBlur) chain.Insert(0, blur);
        chain[0].CaptureOwn();
        Graphics.Blit(chain[0].sourceSimpleTexture!, stacked);
        foreach (var blur in chain.Skip(1)) CameraCapture.RenderInto(blur.cameras, stacked);
        DoBlur(stacked);
        RenderTargetPool.ReleaseTemporary(stacked);
    }

    private static CommandBuffer ClearDepth(RenderTarget target)
    {
        var buffer = new CommandBuffer("PreBlurOnce clear depth");
        buffer.SetRenderTarget(target);
        buffer.ClearRenderTarget(true, false, Engine.Mathematics.Color.Clear, 0f);
        return buffer;
    }

    /// <summary>The one-time capture of the listed cameras, made again when its target was lost.</summary>
    private void CaptureOwn()
    {
        bool fresh = false;
        if (sourceSimpleTexture is null || sourceSimpleTexture.IsDestroyed)
        {
            var (w, h) = CaptureSize();
            sourceSimpleTexture = RenderTargetPool.GetTemporary(w, h, 16, RenderTargetFormat.Default, FilterMode.Bilinear, name: "PreBlurOnceCapture");
            fresh = true;
        }
        // A target just taken from the pool may count as created and yet hold an older picture, so
        // fresh forces the render; one that lost its contents is refilled in place.
        if (fresh || !sourceSimpleTexture.IsCreated) CameraCapture.RenderInto(cameras, sourceSimpleTexture);
    }

    private void DoBlur(RenderTarget source)
    {
        if (matBlur is null && PostProcessHandle.LoadShader(BlurShaderFile, BlurShaderName) is { } shader) matBlur = new Material(shader, "PreBlurOnce");
        if (renderBuffer is null || renderBuffer.IsDestroyed)
            renderBuffer = RenderTargetPool.GetTemporary(source.Width, source.Height, 0, source.Format, FilterMode.Bilinear, name: "PreBlurOnce");
        var second = RenderTargetPool.GetTemporary(source.Width, source.Height, 0, source.Format, FilterMode.Bilinear);
        Graphics.Blit(source, renderBuffer);
        // Each round goes there and back, so the result ends in renderBuffer and the second target
        // can be returned. With BlurSize 0.7 the rounds use 0.7 and 1.7.
        for (int i = 0; i < 2; i++)
        {
            matBlur?.SetFloat(BlurSizeId, BlurSize + i);
            // Without the shader the picture is copied unblurred rather than not drawn at all.
            Graphics.Blit(renderBuffer, second, matBlur, matBlur is null ? -1 : 0);
            Graphics.Blit(second, renderBuffer, matBlur, matBlur is null ? -1 : 0);
        }
        RenderTargetPool.ReleaseTemporary(second);
    }
}
