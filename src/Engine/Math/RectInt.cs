/*
 * Stores a cell rectangle as four independent bounds, compared and hashed by value; changing one
 * bound resizes the rectangle rather than moving it.
 */
namespace Engine.Mathematics;

/// <summary>A rectangle of whole cells given by its bounds on both axes.</summary>
public struct RectInt : IEquatable<RectInt>
{
    public int XMin;
    public int XMax;
    public int YMin;
    public int YMax;

    /// <summary>
    /// Both x bounds come before the y bounds, unlike Rect.MinMax, which takes the two minima
    /// first. The values are kept as given, without sorting or checking.
    /// </summary>
    public RectInt(int xMin, int xMax, int yMin, int yMax)
    {
        XMin = xMin;
        XMax = xMax;
        YMin = yMin;
        YMax = yMax;
    }

    public readonly bool Equals(RectInt other) =>
        XMin == other.XMin && XMax == other.XMax && YMin == other.YMin && YMax == other.YMax;

    public override readonly bool Equals(object? obj) => obj is RectInt other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(XMin, XMax, YMin, YMax);

    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);
    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);

    public override readonly string ToString() => $"(x {XMin}..{XMax}, y {YMin}..{YMax})";
}
