/*
 * Spins a node by adding up unscaled frame time within a one-second turn and setting the angle
 * from that sum, so the speed does not follow the frame rate.
 */
using System.Numerics;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>The spinner: its node turns once per second of real time about the view axis.</summary>
public sealed class PrepareView : ViewBase
{
    private Vector3 m_RotateEuler;
    private float m_TotalTime = 1f;
    private float m_Angles = 360f;
    private float m_DeltaTime;

    protected override void Awake()
    {
        m_RotateEuler = Transform.LocalEulerAngles;
        m_TotalTime = 1f;
        m_Angles = 360f;
        m_DeltaTime = 0f;
    }

    protected override void Update()
    {
        m_DeltaTime += Time.UnscaledDeltaTime;
        if (m_DeltaTime > m_TotalTime)
            m_DeltaTime -= m_TotalTime;
        // Falls from 360 to 0 over a turn: 0.25 seconds in, it is 270.
        float angle = float.Lerp(m_Angles, 0f, m_DeltaTime / m_TotalTime);
        Transform.LocalEulerAngles = m_RotateEuler with { Z = angle };
    }
}
