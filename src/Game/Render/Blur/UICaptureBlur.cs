/*
 * Captures the screen in two stages. Capture takes a result target from the pool, records every
 * copy and blur step into a command buffer, and starts a routine on the root canvas's scaler; the
 * routine runs the buffer at the end of the frame and then shows the target. rt is both the owned
 * result and the mark of the current capture, so a waiting routine whose target is no longer rt
 * gives up. Release hides and returns it.
 */
using System.Collections;
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// A raw image that, on request, copies the whole screen at the end of the frame, blurs it at a reduced
/// power-of-two size through a command buffer and shows the result (at most 640 wide). Each capture records its
/// own buffer, so two captures in one frame each show their own picture.
/// </summary>
public sealed class UICaptureBlur : RawImage
{
    /// <summary>
    /// The values are the divisors themselves. None is 0, so it has to be handled before any
    /// division, as GetDesamplingSize does.
    /// </summary>
    public enum DesamplingRate
    {
        None = 0,
        x1 = 1,
        x2 = 2,
        x4 = 4,
        x8 = 8,
    }

    public const int MaxResultWidth = 640;
    public const float MaxBlurFactor = 4f;

    private static int s_screenCopyId;
    private static int s_effectId1;
    private static int s_effectId2;
    private static int s_effectFactorId;
    private static int s_colorFactorId;

    private float m_BlurFactor = 1f;
    public DesamplingRate m_DesamplingRate = DesamplingRate.x1;
    public DesamplingRate m_ReductionRate = DesamplingRate.x1;
    public FilterMode m_FilterMode = FilterMode.Bilinear;
    public int m_BlurIterations = 3;
    public Material? m_EffectMaterial;
    private RenderTarget? rt;
    private CommandBuffer? m_buffer;

    public float blurFactor { get => m_BlurFactor; set => m_BlurFactor = Math.Clamp(value, 0f, MaxBlurFactor); }
    public DesamplingRate desamplingRate { get => m_DesamplingRate; set => m_DesamplingRate = value; }
    public DesamplingRate reductionRate { get => m_ReductionRate; set => m_ReductionRate = value; }
    public FilterMode filterMode { get => m_FilterMode; set => m_FilterMode = value; }
    public int blurIterations { get => m_BlurIterations; set => m_BlurIterations = value; }
    public Material? effectMaterial { get => m_EffectMaterial; set => m_EffectMaterial = value; }
    public RenderTarget? capturedTexture => rt;

    /// <summary>A capture image never draws into a target of its own.</summary>
    public Texture? targetTexture
    {
        get => null;
        set { }
    }

    /// <summary>The result's size: the screen, scaled down to 640 wide when wider.</summary>
    public static void GetRenderTexutureSize(out int w, out int h)
    {
        w = Screen.Width;
        h = Screen.Height;
        if (w <= MaxResultWidth) return;
        // Keeps the aspect ratio, rounding up: 1280x720 becomes 640x360.
        h = (int)MathF.Ceiling((float)MaxResultWidth / w * h);
        w = MaxResultWidth;
    }

    /// <summary>The blur targets' size for a reduction: the longer side's share becomes the closest power of two.</summary>
    public static void GetDesamplingSize(DesamplingRate rate, out int w, out int h)
    {
        w = Screen.Width;
        h = Screen.Height;
        if (rate == DesamplingRate.None) return;
        // Works from the capped size, not the raw screen. On a 1280x720 screen that is 640x360: x1
        // turns 640 into 512 and gives 512x288, x2 turns 320 into 256 and gives 256x144. The
        // shorter side follows from the ratio and stays at least 1.
        GetRenderTexutureSize(out int width, out int height);
        int divisor = (int)rate;
        if (width < height)
        {
            h = ClosestPowerOfTwo(height / divisor);
            w = Math.Max(1, (int)MathF.Ceiling((float)width / height * h));
        }
        else
        {
            w = ClosestPowerOfTwo(width / divisor);
            h = Math.Max(1, (int)MathF.Ceiling(w / ((float)width / height)));
        }
    }

    public void Capture()
    {
        // Returns the previous result first, since rt is about to be overwritten and would
        // otherwise never get back to the pool.
        Release();
        // The five ids are looked up together on the first capture, and s_screenCopyId alone tells
        // whether that has happened; ResetStatics must therefore zero it to force a new lookup.
        if (s_screenCopyId == 0)
        {
            s_screenCopyId = Shader.PropertyToID("_UICaptureBlur_ScreenCopyId");
            s_effectId1 = Shader.PropertyToID("_UICaptureBlur_EffectId1");
            s_effectId2 = Shader.PropertyToID("_UICaptureBlur_EffectId2");
            s_effectFactorId = Shader.PropertyToID("_EffectFactor");
            s_colorFactorId = Shader.PropertyToID("_ColorFactor");
        }
        GetRenderTexutureSize(out int rw, out int rh);
        rt = RenderTargetPool.GetTemporary(rw, rh, 0, RenderTargetFormat.ARGB32, m_FilterMode, WrapMode.Clamp, "UICaptureBlur");
        m_buffer ??= new CommandBuffer("UICaptureBlur");
        Record(m_buffer, rt);
        var scaler = Canvas?.RootCanvas.GetBehaviour<CanvasScaler>();
        // The scaler hosts the routine, so without an active one on the root canvas the recorded
        // buffer is not run and nothing is shown.
        if (scaler is { IsActiveAndEnabled: true }) scaler.StartRoutine(ShowAtEndOfFrame(m_buffer, rt));
    }

    public void Release()
    {
        Texture = null;
        if (rt is null) return;
        RenderTargetPool.ReleaseTemporary(rt);
        rt = null;
    }

    public void Release(bool releaseRT)
    {
        if (releaseRT) Release();
    }

    public void UpdateTexture() => Texture = rt;

    protected override void OnDisable()
    {
        base.OnDisable();
        // Only hides the picture: rt is kept, and UpdateTexture can show it again until Release
        // returns it.
        Texture = null;
    }

    protected override void OnDestroy()
    {
        Release();
        base.OnDestroy();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        const float Invisible = 1f / 255f;
        vh.Clear();
        // Leaves the mesh empty while there is no picture, as a raw image without a texture would
        // draw a plain coloured rectangle. An alpha below one 8-bit step, 1/255, is skipped as
        // well.
        if (Texture is null || Color.A < Invisible || CanvasRenderer.Color.A < Invisible) return;
        base.OnPopulateMesh(vh);
    }

    /// <summary>
    /// Nothing is drawn here. The sizes and m_BlurFactor are fixed into the buffer at this point,
    /// so a later change to them shows only in the next capture.
    /// </summary>
    private void Record(CommandBuffer buffer, RenderTarget result)
    {
        GetDesamplingSize(DesamplingRate.None, out int fullW, out int fullH);
        GetDesamplingSize(m_ReductionRate, out int w, out int h);
        // The buffer is reused between captures, so the steps of the last one must go first.
        buffer.Clear();
        buffer.GetTemporaryRT(s_screenCopyId, fullW, fullH, 0, m_FilterMode);
        buffer.Blit(RenderTargetIdentifier.CurrentActive, s_screenCopyId);
        buffer.GetTemporaryRT(s_effectId1, w, h, 0, m_FilterMode);
        buffer.Blit(s_screenCopyId, s_effectId1, m_EffectMaterial, 0);
        // The full-size copy is no longer needed once the reduced one exists, so it is given up
        // before the second blur target is taken.
        buffer.ReleaseTemporaryRT(s_screenCopyId);
        buffer.GetTemporaryRT(s_effectId2, w, h, 0, m_FilterMode);
        // Each iteration blurs along x into the second target and along y back into the first, so
        // the result is in s_effectId1 for any count. The default 3 makes six blits; 0 leaves just
        // the reduced copy from pass 0.
        for (int i = 0; i < m_BlurIterations; i++)
        {
            buffer.SetGlobalVector(s_effectFactorId, new Vector4(m_BlurFactor, 0, 0, 0));
            buffer.Blit(s_effectId1, s_effectId2, m_EffectMaterial, 1);
            buffer.SetGlobalVector(s_effectFactorId, new Vector4(0, m_BlurFactor, 0, 0));
            buffer.Blit(s_effectId2, s_effectId1, m_EffectMaterial, 1);
        }
        buffer.ReleaseTemporaryRT(s_effectId2);
        buffer.Blit(s_effectId1, result);
        buffer.ReleaseTemporaryRT(s_effectId1);
    }

    private IEnumerator ShowAtEndOfFrame(CommandBuffer buffer, RenderTarget result)
    {
        // The wait lets the rest of the frame draw first, so that the copy of the active target
        // holds the finished screen.
        yield return WaitForEndOfFrame.Instance;
        // A later capture or a release replaced this one's target: its picture is no longer wanted.
        if (!ReferenceEquals(rt, result) || IsDestroyed) yield break;
        Graphics.ExecuteCommandBuffer(buffer);
        UpdateTexture();
    }

    /// <summary>
    /// Rounds to the nearer power of two, a tie going up: 640 lies 128 above 512 and 384 below
    /// 1024, so it gives 512, while 6 gives 8. Values up to 1, including a share that divided down
    /// to 0, give 1.
    /// </summary>
    private static int ClosestPowerOfTwo(int value)
    {
        if (value <= 1) return 1;
        int lower = 1 << (31 - System.Numerics.BitOperations.LeadingZeroCount((uint)value));
        int upper = lower << 1;
        return value - lower < upper - value ? lower : upper;
    }

    internal static void ResetStatics() => s_screenCopyId = s_effectId1 = s_effectId2 = s_effectFactorId = s_colorFactorId = 0;
}
