/*
 * Keeps one material in step with the public settings and draws the chain's current image through
 * it. Enabling marks each setting as unsent, the per-frame update then sends those that differ
 * from their last-sent copies, and the render step blits source to destination. Without a
 * material, both update and render do nothing.
 */
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Maps the image's range with the ACES or the Hable curve, optionally sharpened.</summary>
public sealed class OBToneMapping : ImagePass
{
    public enum ToneMapping
    {
        ACES = 0,
        HABLE = 1,
    }

    public const string SharpenKeyword = "SHARPEN_ON";

    public ToneMapping Type = ToneMapping.ACES;
    public float Lum = 1f;
    public bool UseSharpness;
    public float Sharpness = 0.2f;

    private ToneMapping lastType = ToneMapping.HABLE;
    private float lastLum;
    private bool lastUseSharpness;
    private float lastSharpness;

    private static readonly int LumId = Shader.PropertyToID("_Lum");
    private static readonly int CentralFactorId = Shader.PropertyToID("_CentralFactor");
    private static readonly int SideFactorId = Shader.PropertyToID("_SideFactor");

    protected override string ShaderFile => "Post/OBTonemapping.shader";
    protected override string ShaderName => "Hidden/PostProcess/OBTonemapping";

    public override void Init()
    {
        Title = "ToneMapping";
        Propertys = ["Type", "Lum", "UseSharpness", "Sharpness"];
        checkSupport();
    }

    protected override void OnMaterialMade() => MarkAllUnpushed();

    public override void DoEnable(PostProcessHandle handle)
    {
        checkSupport();
        // Marks again whether or not the check has just made a material, so the next Update sends
        // everything.
        MarkAllUnpushed();
    }

    private void MarkAllUnpushed()
    {
        // Each copy is set to differ from its setting: a Lum of 1 gives 0, and the two-valued
        // settings take their other value.
        lastLum = Lum - 1f;
        lastSharpness = Sharpness - 1f;
        lastType = Type == ToneMapping.ACES ? ToneMapping.HABLE : ToneMapping.ACES;
        lastUseSharpness = !UseSharpness;
    }

    public override void Update()
    {
        if (m_curMat is not { } material) return;
        if (Type != lastType)
        {
            lastType = Type;
            bool hable = Type == ToneMapping.HABLE;
            // Both keywords are set on a change, so the previous curve does not stay enabled
            // beside the new one.
            SetKeyword(material, "ACES", !hable);
            SetKeyword(material, "HABLE", hable);
        }
        if (Lum != lastLum) material.SetFloat(LumId, lastLum = Lum);
        if (Sharpness != lastSharpness)
        {
            lastSharpness = Sharpness;
            // As 3.2 is four times 0.8, the central factor less four side factors stays 1:
            // Sharpness 0.2 gives 1.64 and 0.16.
            material.SetFloat(CentralFactorId, Sharpness * 3.2f + 1f);
            material.SetFloat(SideFactorId, Sharpness * 0.8f);
        }
        if (UseSharpness != lastUseSharpness) SetKeyword(material, SharpenKeyword, lastUseSharpness = UseSharpness);
    }

    public override void OnRenderHandle(ref RenderTarget source, ref RenderTarget destination, ref RenderTarget depth, ref int count)
    {
        // Leaves count untouched, so the next pass reads the same source.
        if (m_curMat is null) return;
        Graphics.Blit(source, destination, m_curMat, 0);
        base.OnRenderHandle(ref source, ref destination, ref depth, ref count);
    }

    /// <summary>The material may still be bound by this frame's draws, so it goes at the end of the frame.</summary>
    public override void DoDisable()
    {
        EngineObject.Destroy(m_curMat);
        // Clearing the reference stops Update and rendering from using the material while its
        // destruction is pending.
        m_curMat = null;
    }

    private static void SetKeyword(Material material, string keyword, bool on)
    {
        if (on) material.EnableKeyword(keyword);
        else material.DisableKeyword(keyword);
    }
}
