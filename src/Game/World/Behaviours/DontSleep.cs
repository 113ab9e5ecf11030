/*
 * Works in the fixed step on the Rigidbody found in Awake, and does nothing without a live one.
 * Setting NeedSilence to 1 applies the constraints, then FixedUpdate calls Silence until the time
 * is up and they are lifted. Damping follows, on the velocities read back from the body.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Keeps a rigid body awake (a very low sleep threshold) and damps its upward bounces; on request it holds the body
/// still for <see cref="silenceTime"/> seconds, free to move only vertically.
/// </summary>
public sealed class DontSleep : Behaviour
{
    /// <summary>While silenced the body may only move vertically.</summary>
    public const RigidbodyConstraints SilenceConstraints =
        RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;

    public Rigidbody? m_Rigidbody;
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public float timer;
    public float silenceTime = 2f;
    public int needSilence;
    public bool NeedDebug;
    public float velocityBound = 0.5f;
    public float sleepThreshold = 0.0005f;
    public float reduction = 0.5f;
    public float limitValue = 0.0005f;

    /// <summary>
    /// A value of 1 or more sets the constraints, but only exactly 1 makes FixedUpdate hold the
    /// body and count down.
    /// </summary>
    public int NeedSilence
    {
        get => needSilence;
        set
        {
            needSilence = value;
            if (IsAlive(m_Rigidbody))
                m_Rigidbody!.Constraints = value >= 1 ? SilenceConstraints : RigidbodyConstraints.None;
        }
    }

    protected override void Awake()
    {
        m_Rigidbody = GetBehaviour<Rigidbody>();
        // Copied once, so later changes to the field do not reach the body.
        if (m_Rigidbody is not null)
            m_Rigidbody.SleepThreshold = sleepThreshold;
    }

    protected override void FixedUpdate()
    {
        if (!IsAlive(m_Rigidbody))
            return;
        Rigidbody body = m_Rigidbody!;
        if (needSilence == 1)
            Silence(body);
        velocity = body.Velocity;
        angularVelocity = body.AngularVelocity;
        if (velocity.Y > limitValue)
        {
            velocity.Y = Damped(velocity.Y);
            angularVelocity.Y = Damped(angularVelocity.Y);
            body.Velocity = velocity;
            body.AngularVelocity = angularVelocity;
        }
    }

    private void Silence(Rigidbody body)
    {
        // With silenceTime 2 and a step of 0.5, four steps zero the velocities and the fifth
        // releases the body.
        if (timer < silenceTime)
        {
            timer += Time.FixedDeltaTime;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            return;
        }
        timer = 0f;
        needSilence = 0;
        body.Constraints = RigidbodyConstraints.None;
    }

    /// <summary>
    /// Cuts a result at or below velocityBound to 0, so a bounce ends instead of shrinking on and
    /// on: with the defaults 3 gives 1.5, but 0.8 scales to 0.4 and gives 0.
    /// </summary>
    private float Damped(float speed)
    {
        float reduced = speed * reduction;
        return reduced <= velocityBound ? 0f : reduced;
    }
}
