/*
 * Smooths edges by drawing the source into the destination with shader pass 1, after an optional
 * pass 0 that writes luminance to a temporary target. Settings reach the material lazily:
 * OnRenderHandle calls PushChanged, which sends only values that differ from the remembered ones.
 * MarkAllUnpushed spoils those remembered values whenever the material is made or dropped, so the
 * next render sends the full set again.
 */
using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>Fast approximate anti-aliasing, reading luminance from green, alpha, or a luminance pass of its own.</summary>
public sealed class OBFXAA3 : ImagePass
{
    public enum LuminanceMode
    {
        Alpha = 0,
        Green = 1,
        /// <summary>
        /// Costs one extra draw and one temporary target per render, unlike the other two modes.
        /// </summary>
        Calculate = 2,
    }

    public const string MobileKeyword = "ISMOBILE";
    public const string GreenKeyword = "LUMINANCE_GREEN";

    public LuminanceMode luminanceSource = LuminanceMode.Green;
    public float contrastThreshold = 0.0312f;
    public float relativeThreshold = 0.063f;
    public float pointScale = 1f;
    public float sharpness = 1.3f;
    public bool isMobile = true;

    /// <summary>
    /// What the current material was last sent, not what the user last chose; luminanceSource has
    /// no such copy because its keyword is set at every render.
    /// </summary>
    private float lastContrastThreshold;
    private float lastRelativeThreshold;
    private float lastPointScale;
    private float lastSharpness;
    private bool lastIsMobile;

    private static readonly int ContrastThresholdId = Shader.PropertyToID("_ContrastThreshold");
    private static readonly int RelativeThresholdId = Shader.PropertyToID("_RelativeThreshold");
    private static readonly int PointScaleId = Shader.PropertyToID("_PointScale");
    private static readonly int SharpnessId = Shader.PropertyToID("_Sharpness");

    protected override string ShaderFile => "Post/OBFXAA3.shader";
    protected override string ShaderName => "Hidden/PostProcess/OBFXAA3";

    public override void Init()
    {
        Title = "FXAA";
        Propertys = ["luminanceSource", "contrastThreshold", "relativeThreshold", "pointScale", "sharpness", "isMobile"];
        checkSupport();
    }

    protected override void OnMaterialMade() => MarkAllUnpushed();

    public override void DoEnable(PostProcessHandle handle) => checkSupport();

    public override void DoDisable()
    {
        DestroyMaterial();
        MarkAllUnpushed();
    }

    /// <summary>
    /// Shifts every remembered value off its setting so that each comparison in PushChanged fails
    /// once. With contrastThreshold at 0.0312 the remembered value becomes -0.0688, which differs,
    /// so the next render sends 0.0312. A new setting needs a line here as well as in PushChanged,
    /// or a new material would miss it.
    /// </summary>
    private void MarkAllUnpushed()
    {
        lastContrastThreshold = contrastThreshold - 0.1f;
        lastRelativeThreshold = relativeThreshold - 0.1f;
        lastPointScale = pointScale - 0.1f;
        lastSharpness = sharpness - 0.1f;
        lastIsMobile = !isMobile;
    }

    public override void OnRenderHandle(ref RenderTarget source, ref RenderTarget destination, ref RenderTarget depth, ref int count)
    {
        // Without a material nothing is drawn and the base call is skipped too.
        if (m_curMat is not { } material) return;
        PushChanged(material);
        switch (luminanceSource)
        {
            case LuminanceMode.Calculate:
                material.DisableKeyword(GreenKeyword);
                // Same size as the source, so pass 1 finds the luminance of a pixel at that
                // pixel's own coordinates. It is released only after the second draw has read it.
                var luminance = RenderTargetPool.GetTemporary(source.Width, source.Height, 0, RenderTargetFormat.ARGB32);
                Graphics.Blit(source, luminance, material, 0);
                Graphics.Blit(luminance, destination, material, 1);
                RenderTargetPool.ReleaseTemporary(luminance);
                break;
            case LuminanceMode.Green:
                material.EnableKeyword(GreenKeyword);
                Graphics.Blit(source, destination, material, 1);
                break;
            default:
                // Alpha mode: pass 1 reads the source directly with the green keyword off, so the
                // alpha channel must already hold luminance.
                material.DisableKeyword(GreenKeyword);
                Graphics.Blit(source, destination, material, 1);
                break;
        }
        base.OnRenderHandle(ref source, ref destination, ref depth, ref count);
    }

    private void PushChanged(Material material)
    {
        // The assignment inside the call remembers the value and passes it on in one step, so the
        // two cannot drift apart.
        if (contrastThreshold != lastContrastThreshold) material.SetFloat(ContrastThresholdId, lastContrastThreshold = contrastThreshold);
        if (relativeThreshold != lastRelativeThreshold) material.SetFloat(RelativeThresholdId, lastRelativeThreshold = relativeThreshold);
        if (pointScale != lastPointScale) material.SetFloat(PointScaleId, lastPointScale = pointScale);
        if (sharpness != lastSharpness) material.SetFloat(SharpnessId, lastSharpness = sharpness);
        if (isMobile != lastIsMobile)
        {
            lastIsMobile = isMobile;
            if (isMobile) material.EnableKeyword(MobileKeyword);
            else material.DisableKeyword(MobileKeyword);
        }
    }
}
