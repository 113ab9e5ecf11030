using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>Blurs the image along rays from the screen centre; without its material the image is copied through.</summary>
public sealed class OBRadialBlur : ImagePass
{
    public float blurStrength = 0.12f;
    public float sampleStrength = 3f;

    private float m_blurStrength;
    private float m_sampleStrength;

    private static readonly int BlurStrengthId = Shader.PropertyToID("_BlurStrength");
    private static readonly int SampleStrengthId = Shader.PropertyToID("_SampleStrength");

    protected override string ShaderFile => "Post/OBRadialBlur.shader";
    protected override string ShaderName => "Hidden/PostProcess/OBRadialBlur";

    public override void Init()
    {
        Title = "RadialBlur";
        Propertys = ["blurStrength", "sampleStrength"];
        checkSupport();
    }

    protected override void OnMaterialMade() => m_blurStrength = m_sampleStrength = 0f;

    public override void DoEnable(PostProcessHandle handle) => checkSupport();

    public override void DoDisable() => DestroyMaterial();

    public override void Update()
    {
        if (m_curMat is not { } material || (blurStrength == m_blurStrength && sampleStrength == m_sampleStrength)) return;
        m_blurStrength = blurStrength;
        m_sampleStrength = sampleStrength;
        material.SetFloat(BlurStrengthId, blurStrength);
        material.SetFloat(SampleStrengthId, sampleStrength);
    }

    public override void OnRenderHandle(ref RenderTarget source, ref RenderTarget destination, ref RenderTarget depth, ref int count)
    {
        // Pass -1 draws every pass of the shader in turn; without a material it is a plain copy.
        Graphics.Blit(source, destination, m_curMat, -1);
        base.OnRenderHandle(ref source, ref destination, ref depth, ref count);
    }
}
