using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Keeps this node where another one is (its local position, or its world position when not <see cref="m_IsLocal"/>), after each frame's updates.</summary>
public sealed class WorldCameraFollow : Behaviour
{
    public Transform? m_Follow;
    public bool m_IsFollow;
    public bool m_IsLocal = true;

    public void StartFollow(Transform follow)
    {
        m_Follow = follow;
        Transform.LocalPosition = follow.LocalPosition;
        m_IsFollow = true;
    }

    public void StopFollow()
    {
        m_Follow = null;
        m_IsFollow = false;
    }

    protected override void LateUpdate()
    {
        if (!m_IsFollow)
            return;
        if (m_Follow is null || !IsAlive(m_Follow.Node))
        {
            StopFollow();
            return;
        }
        if (m_IsLocal)
            Transform.LocalPosition = m_Follow.LocalPosition;
        else
            Transform.Position = m_Follow.Position;
    }
}
