using Engine.Input;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The one ripple of the ripple shader: when it started, how far it has spread, and its restart by a press of the
/// primary pointer button, which also moves its centre to the pointer.
/// </summary>
internal sealed class ScreenRipple
{
    public const string ShaderFile = "Post/OBScreenWave.shader";
    public const string ShaderName = "OB/PostProcess/ScreenWaterWave";

    public static readonly int DistanceFactorId = Shader.PropertyToID("_distanceFactor");
    public static readonly int TimeFactorId = Shader.PropertyToID("_timeFactor");
    public static readonly int TotalFactorId = Shader.PropertyToID("_totalFactor");
    public static readonly int WaveWidthId = Shader.PropertyToID("_waveWidth");
    public static readonly int WaterWaveRangId = Shader.PropertyToID("_waterWaveRang");
    public static readonly int CurWaveDisId = Shader.PropertyToID("_curWaveDis");
    private static readonly int CenterPosXId = Shader.PropertyToID("_centerPosX");
    private static readonly int CenterPosYId = Shader.PropertyToID("_centerPosY");

    private float m_waveStartTime;

    public void Restart() => m_waveStartTime = Time.TimeSinceStart;

    /// <summary>How far the ripple has spread: 0 at its start, 1 when it is over.</summary>
    public float Spread(float waveSpeed) => (Time.TimeSinceStart - m_waveStartTime) * waveSpeed;

    /// <summary>
    /// On a press of the primary button this frame the ripple restarts, centred (when there is a material) on the
    /// pointer as a fraction of the screen size.
    /// </summary>
    public void RestartOnPress(Material? material)
    {
        if (!Input.GetPointerDown(0)) return;
        Restart();
        if (material is null) return;
        var pointer = Input.PointerPosition;
        material.SetFloat(CenterPosXId, pointer.X / Math.Max(1, Screen.Width));
        material.SetFloat(CenterPosYId, pointer.Y / Math.Max(1, Screen.Height));
    }
}
