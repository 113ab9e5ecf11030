namespace Veltrane.GameFramework;

/// <summary>The range content tools offer for a 2D vector field; no run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class VectorRangeAttribute(float minX, float maxX, float minY, float maxY, bool clamped) : Attribute
{
    public readonly float fMinX = minX;
    public readonly float fMaxX = maxX;
    public readonly float fMinY = minY;
    public readonly float fMaxY = maxY;
    public readonly bool bClamp = clamped;
}
