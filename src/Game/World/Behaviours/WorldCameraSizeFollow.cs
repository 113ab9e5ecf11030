/*
 * Mirrors a followed camera's orthographic size, once when following starts and then in each
 * LateUpdate, until StopFollow is called or the followed camera is no longer alive.
 */
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Gives this node's camera the orthographic size of another camera, after each frame's updates.</summary>
public sealed class WorldCameraSizeFollow : Behaviour
{
    public Camera? m_self;
    public Camera? m_Follow;
    public bool m_IsFollow;

    public void StartFollow(Camera follow)
    {
        m_Follow = follow;
        m_IsFollow = true;
        CopySize();
    }

    public void StopFollow()
    {
        m_Follow = null;
        m_IsFollow = false;
    }

    protected override void Awake() => m_self = GetBehaviour<Camera>();

    protected override void LateUpdate()
    {
        if (m_IsFollow)
            CopySize();
    }

    private void CopySize()
    {
        if (!IsAlive(m_Follow))
        {
            StopFollow();
            return;
        }
        // Before Awake has set m_self, StartFollow skips this copy but leaves m_IsFollow on, so a
        // later LateUpdate makes it.
        if (IsAlive(m_self))
            m_self!.OrthographicSize = m_Follow!.OrthographicSize;
    }
}
