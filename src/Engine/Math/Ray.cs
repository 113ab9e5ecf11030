/*
 * Pairs an origin with a unit direction, so GetPoint turns the distance from Plane.Raycast into
 * the point hit.
 */
using System.Numerics;

namespace Engine.Mathematics;

/// <summary>A half line; the direction is kept normalised.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // Normalising a zero vector would give NaN; kept zero, it makes GetPoint return Origin for
        // every finite distance.
        Direction = direction == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(direction);
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
