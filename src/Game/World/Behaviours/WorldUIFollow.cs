using System.Numerics;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Pins an interface element in world space over a world object, at <see cref="Offset"/> from it, once or after
/// every frame's updates; with <see cref="m_isRestZ"/> its local depth stays 0, so it keeps drawing in its canvas plane.
/// </summary>
public sealed class WorldUIFollow : Behaviour
{
    public Transform? m_rectTrans;
    public Transform? m_followTarget;
    public bool m_isFollow;
    public bool m_isRestZ = true;
    public Vector3 Offset;

    public void Init(Transform target, bool isFollow, float x, float z)
    {
        m_followTarget = target;
        Offset.X = x;
        Offset.Z = z;
        Place();
        m_isFollow = isFollow;
    }

    public void Stop() => m_isFollow = false;

    protected override void Awake() => m_rectTrans = Transform;

    protected override void OnDisable() => m_isFollow = false;

    protected override void LateUpdate()
    {
        if (m_isFollow && Node.ActiveInHierarchy)
            Place();
    }

    private void Place()
    {
        if (m_followTarget is null || !IsAlive(m_followTarget.Node))
        {
            m_isFollow = false;
            return;
        }
        Transform element = m_rectTrans ?? Transform;
        element.Position = m_followTarget.Position + Offset;
        if (m_isRestZ)
            element.SetLocalPositionZ(0f);
    }
}
