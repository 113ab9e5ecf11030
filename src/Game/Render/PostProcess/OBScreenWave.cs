using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>
/// A ripple spreading from the last press of the primary pointer button (and from each enable) until it has
/// spread over the screen; after that the image passes on unchanged.
/// </summary>
public sealed class OBScreenWave : ImagePass
{
    public float distanceFactor = 60f;
    public float timeFactor = -20f;
    public float totalFactor = 1f;
    public float waveWidth = 0.4f;
    public float waveSpeed = 0.8f;
    public float waterWaveRang = 0.1f;

    private float m_distanceFactor;
    private float m_timeFactor;
    private float m_totalFactor;
    private float m_waveWidth;
    private float m_waveSpeed;
    private float m_waterWaveRang;
    private readonly ScreenRipple m_ripple = new();

    protected override string ShaderFile => ScreenRipple.ShaderFile;
    protected override string ShaderName => ScreenRipple.ShaderName;

    public override void Init()
    {
        Title = "ScreenWave";
        Propertys = ["distanceFactor", "timeFactor", "totalFactor", "waveWidth", "waveSpeed", "waterWaveRang"];
        CheckSupportAndUnpush();
    }

    // The check that makes the material also resets what was pushed (CheckSupportAndUnpush).
    protected override void OnMaterialMade()
    {
    }

    public override void DoEnable(PostProcessHandle handle)
    {
        CheckSupportAndUnpush();
        m_ripple.Restart();
    }

    /// <summary>Every supported check, not only one that made the material, makes the next render push everything.</summary>
    private void CheckSupportAndUnpush()
    {
        if (checkSupport()) m_distanceFactor = m_timeFactor = m_totalFactor = m_waveWidth = m_waveSpeed = m_waterWaveRang = 0f;
    }

    public override void DoDisable() => DestroyMaterial();

    public override void Update() => m_ripple.RestartOnPress(m_curMat);

    public override void OnRenderHandle(ref RenderTarget source, ref RenderTarget destination, ref RenderTarget depth, ref int count)
    {
        if (m_curMat is not { } material) return;
        if (PushChanged(material)) m_ripple.Restart();
        float spread = m_ripple.Spread(waveSpeed);
        if (spread > 1f) return;
        material.SetFloat(ScreenRipple.CurWaveDisId, spread);
        Graphics.Blit(source, destination, material, 0);
        base.OnRenderHandle(ref source, ref destination, ref depth, ref count);
    }

    /// <returns>Whether any setting changed, which starts the ripple again.</returns>
    private bool PushChanged(Material material)
    {
        bool changed = Push(material, ScreenRipple.DistanceFactorId, distanceFactor, ref m_distanceFactor);
        changed |= Push(material, ScreenRipple.TimeFactorId, timeFactor, ref m_timeFactor);
        changed |= Push(material, ScreenRipple.TotalFactorId, totalFactor, ref m_totalFactor);
        changed |= Push(material, ScreenRipple.WaveWidthId, waveWidth, ref m_waveWidth);
        changed |= Push(material, ScreenRipple.WaterWaveRangId, waterWaveRang, ref m_waterWaveRang);
        if (waveSpeed != m_waveSpeed)
        {
            m_waveSpeed = waveSpeed;
            changed = true;
        }
        return changed;
    }

    private static bool Push(Material material, int id, float value, ref float last)
    {
        if (value == last) return false;
        last = value;
        material.SetFloat(id, value);
        return true;
    }
}
