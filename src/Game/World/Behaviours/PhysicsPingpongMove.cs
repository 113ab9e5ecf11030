using System.Numerics;
using Engine.Physics;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Moves a rigid body back and forth along one world axis at a constant speed, turning at two coordinates. It starts
/// towards the negative side; from at or above <see cref="minDistance"/> it goes down, from at or below
/// <see cref="maxDistance"/> up (the two names hold the upper and the lower turn, as <see cref="Init"/> stores them).
/// </summary>
public sealed class PhysicsPingpongMove : Behaviour
{
    /// <summary>The <see cref="moveType"/> that places the node directly instead of moving the body.</summary>
    public const int MoveNode = 1;

    public Vector3 direction;
    public Vector3 targetPosition;
    public int axis;
    public float minDistance;
    public float maxDistance;
    public float speed;
    public bool reverse;
    public bool inited;
    public Rigidbody? rid;
    public int moveType;

    /// <param name="axis">0 x, 1 y, any other z.</param>
    public void Init(int axis, float speed, float max, float min, int moveType)
    {
        this.axis = axis;
        this.speed = speed;
        this.moveType = moveType;
        minDistance = max;
        maxDistance = min;
        inited = true;
    }

    protected override void Awake() => rid = GetBehaviour<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (!inited || !IsAlive(rid))
            return;
        Vector3 position = Transform.Position;
        direction = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        float p = Vector3.Dot(position, direction);
        if (p >= minDistance)
            reverse = false;
        else if (p <= maxDistance)
            reverse = true;
        targetPosition = position + direction * (reverse ? speed : -speed) * Time.FixedDeltaTime;
        if (moveType == MoveNode)
            Transform.Position = targetPosition;
        else
            rid!.MovePosition(targetPosition);
    }
}
