using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Light shafts: the bright, distant parts of the image around the light's screen position are smeared along rays
/// from it at a reduced size and added back in the light's colour.
/// </summary>
public sealed class OBGodRay : ImagePass
{
    public Color ColorThreshold = new(0.5f, 0.5f, 0.5f, 1f);
    public Transform? Light;
    public float LightRadius = 2f;
    public float LightPowFactor = 3f;
    public float LightDistance = 50f;
    public Color LightColor = Color.White;
    public float LightFactor = 0.5f;
    public float SamplerScale = 1f;
    public int BlurIteration = 2;

    /// <summary>A shift: the shafts are drawn at the source size divided by 2^DownSample.</summary>
    public int DownSample = 1;

    private PostProcessHandle? m_handle;

    private static readonly int ColorThresholdId = Shader.PropertyToID("_ColorThreshold");
    private static readonly int ViewPortLightPosId = Shader.PropertyToID("_ViewPortLightPos");
    private static readonly int LightDistanceId = Shader.PropertyToID("_LightDistance");
    private static readonly int LightRadiusId = Shader.PropertyToID("_LightRadius");
    private static readonly int PowFactorId = Shader.PropertyToID("_PowFactor");
    private static readonly int OffsetsId = Shader.PropertyToID("_offsets");
    private static readonly int BlurTexId = Shader.PropertyToID("_BlurTex");
    private static readonly int LightColorId = Shader.PropertyToID("_LightColor");
    private static readonly int LightFactorId = Shader.PropertyToID("_LightFactor");

    protected override string ShaderFile => "Post/OBGodRay.shader";
    protected override string ShaderName => "OB/PostProcess/OBGodRay";

    public override void Init()
    {
        Title = "GodRay";
        Propertys = ["ColorThreshold", "Light", "LightRadius", "LightPowFactor", "LightDistance", "LightColor", "LightFactor", "SamplerScale", "BlurIteration", "DownSample"];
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
    }

    public override void DoDisable() => DestroyMaterial();

    public float focalDistance01(float distance) => CameraDepth.Fraction01(m_handle?.MainCamera, distance);

    public override void OnRenderHandle(ref RenderTarget source, ref RenderTarget destination, ref RenderTarget depth, ref int count)
    {
        if (m_curMat is not { } material) return;
        int w = Math.Max(1, source.Width >> DownSample);
        int h = Math.Max(1, source.Height >> DownSample);
        var pool = OBRenderTextureManager.Instance;
        var a = pool.Get(w, h, 0, source.Format, RenderTargetReadWrite.Linear, FilterMode.Bilinear, WrapMode.Clamp);
        var b = pool.Get(w, h, 0, source.Format, RenderTargetReadWrite.Linear, FilterMode.Bilinear, WrapMode.Clamp);

        var light = LightViewportPosition();
        var camera = m_handle?.MainCamera;
        material.SetColor(ColorThresholdId, ColorThreshold);
        material.SetVector(ViewPortLightPosId, new Vector4(light, 0f));
        material.SetFloat(LightDistanceId, focalDistance01(LightDistance));
        material.SetFloat(LightRadiusId, LightRadius);
        material.SetFloat(PowFactorId, LightPowFactor);
        material.SetVector(CameraDepth.ClipPlanesId, CameraDepth.ClipPlanes(camera));
        Graphics.Blit(source, a, material, 0);

        // Offsets grow by one source pixel per draw, measured on the full-size source.
        float step = SamplerScale / source.Width;
        for (int i = 0; i < BlurIteration; i++)
        {
            float there = step * (2 * i + 1), back = step * (2 * i + 2);
            material.SetVector(OffsetsId, new Vector4(there, there, 0f, 0f));
            Graphics.Blit(a, b, material, 1);
            material.SetVector(OffsetsId, new Vector4(back, back, 0f, 0f));
            Graphics.Blit(b, a, material, 1);
        }

        material.SetTexture(BlurTexId, a);
        material.SetColor(LightColorId, LightColor);
        material.SetFloat(LightFactorId, LightFactor);
        Graphics.Blit(source, destination, material, 2);
        pool.Release(a);
        pool.Release(b);
        base.OnRenderHandle(ref source, ref destination, ref depth, ref count);
    }

    /// <summary>The screen centre without a light, else the light's viewport point seen from the scene camera.</summary>
    private Vector3 LightViewportPosition()
    {
        if (!EngineObject.IsAlive(Light?.Node) || m_handle?.MainCamera is not { IsDestroyed: false } camera) return new Vector3(0.5f, 0.5f, 0f);
        return camera.WorldToViewportPoint(Light!.Position);
    }
}
