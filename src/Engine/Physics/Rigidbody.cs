using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// A body that moves and turns its node at every fixed step, after the step's callbacks: by its velocity (world units
/// per second) and angular velocity (radians per second about world axes), or to the position asked for by
/// <see cref="MovePosition"/>. There are no forces or contacts. Frozen axes neither move nor turn, whatever the body
/// is told. A body whose energy (half the sum of the squared speeds, for a unit mass) ends a step below
/// <see cref="SleepThreshold"/> falls asleep: it stops until it is given a velocity, an angular velocity or a move.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    public const float DefaultSleepThreshold = 0.005f;

    private Vector3 m_velocity;
    private Vector3 m_angularVelocity;
    private Vector3? m_movePosition;

    public Vector3 Velocity
    {
        get => m_velocity;
        set
        {
            m_velocity = value;
            if (value != Vector3.Zero)
                IsSleeping = false;
        }
    }

    public Vector3 AngularVelocity
    {
        get => m_angularVelocity;
        set
        {
            m_angularVelocity = value;
            if (value != Vector3.Zero)
                IsSleeping = false;
        }
    }

    public RigidbodyConstraints Constraints { get; set; }

    public float SleepThreshold { get; set; } = DefaultSleepThreshold;

    public bool IsSleeping { get; private set; }

    /// <summary>Puts the body at <paramref name="position"/> (world space) at the next fixed step, in place of that step's move by velocity.</summary>
    public void MovePosition(Vector3 position)
    {
        m_movePosition = position;
        IsSleeping = false;
    }

    public void WakeUp() => IsSleeping = false;

    protected override void OnEnable() => RigidbodyWorld.Add(this);

    protected override void OnDisable() => RigidbodyWorld.Remove(this);

    internal void Step(float seconds)
    {
        if (IsSleeping)
            return;
        m_velocity = Unfrozen(m_velocity, RigidbodyConstraints.FreezePositionX);
        m_angularVelocity = Unfrozen(m_angularVelocity, RigidbodyConstraints.FreezeRotationX);
        Vector3 position = Transform.Position;
        Vector3 target = m_movePosition ?? position + m_velocity * seconds;
        m_movePosition = null;
        Transform.Position = Select(position, target, RigidbodyConstraints.FreezePositionX);
        float turn = m_angularVelocity.Length() * seconds;
        if (turn > 0f)
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(m_angularVelocity), turn) * Transform.Rotation;

        float energy = 0.5f * (m_velocity.LengthSquared() + m_angularVelocity.LengthSquared());
        if (energy < SleepThreshold)
        {
            m_velocity = Vector3.Zero;
            m_angularVelocity = Vector3.Zero;
            IsSleeping = true;
        }
    }

    // The x flag of a group; the y and z flags follow it as the next two bits.
    private Vector3 Unfrozen(Vector3 value, RigidbodyConstraints xFlag) => Select(Vector3.Zero, value, xFlag);

    /// <summary>Per axis: <paramref name="kept"/> where the axis is frozen, else <paramref name="free"/>.</summary>
    private Vector3 Select(Vector3 kept, Vector3 free, RigidbodyConstraints xFlag)
    {
        int x = (int)xFlag;
        return new Vector3(
            Frozen(x) ? kept.X : free.X,
            Frozen(x << 1) ? kept.Y : free.Y,
            Frozen(x << 2) ? kept.Z : free.Z);
    }

    private bool Frozen(int flag) => ((int)Constraints & flag) != 0;
}
