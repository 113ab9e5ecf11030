/*
 * Draws a screen ripple from a ScreenRipple that holds the timing and a material that holds the
 * look. DoEnable restarts the ripple and makes the material, Update lets a press restart it, and
 * OnRenderHandle draws it at its current spread. Before DoEnable, after DoDisable, or if the
 * shader fails to load, rendering does nothing.
 */
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// A ripple drawer outside the chain: whoever owns it calls its operations. Once the ripple has spread, it copies
/// the image unchanged; it never counts as a writing pass.
/// </summary>
public sealed class OBFinalPlugIn
{
    public float m_distanceFactor = 60f;
    public float m_timeFactor = -20f;
    public float m_totalFactor = 1f;
    public float m_waveWidth = 0.4f;
    public float m_waveSpeed = 0.8f;
    public float m_waterWaveRang = 0.1f;

    private readonly ScreenRipple m_ripple = new();
    private Material? m_material;

    public Material? Material => m_material;

    public void DoEnable()
    {
        m_ripple.Restart();
        // The ripple restarts on every enable, but the factors below are sent only when a material
        // is made. Changing them later takes a DoDisable followed by DoEnable; m_waveSpeed is read
        // at each render instead.
        if (m_material is not null || PostProcessHandle.LoadShader(ScreenRipple.ShaderFile, ScreenRipple.ShaderName) is not { } shader) return;
        m_material = new Material(shader, ScreenRipple.ShaderName);
        m_material.SetFloat(ScreenRipple.DistanceFactorId, m_distanceFactor);
        m_material.SetFloat(ScreenRipple.TimeFactorId, m_timeFactor);
        m_material.SetFloat(ScreenRipple.TotalFactorId, m_totalFactor);
        m_material.SetFloat(ScreenRipple.WaveWidthId, m_waveWidth);
        m_material.SetFloat(ScreenRipple.WaterWaveRangId, m_waterWaveRang);
    }

    public void DoDisable()
    {
        EngineObject.DestroyImmediate(m_material);
        m_material = null;
    }

    public void Update() => m_ripple.RestartOnPress(m_material);

    public void OnRenderHandle(ref RenderTarget? source, ref RenderTarget? destination, ref int count)
    {
        if (source is null || m_material is null) return;
        float spread = m_ripple.Spread(m_waveSpeed);
        // A spread of exactly 1 still draws the ripple.
        if (spread > 1f)
        {
            Graphics.Blit(source, destination);
            return;
        }
        m_material.SetFloat(ScreenRipple.CurWaveDisId, spread);
        Graphics.Blit(source, destination, m_material, 0);
    }
}
