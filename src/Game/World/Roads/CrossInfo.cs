using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>Where a crossing cuts a road clip: one curve index and one pair of strip corners per <see cref="CrossType"/>.</summary>
public sealed class CrossInfo
{
    public readonly int[] Indexs = new int[(int)CrossType.COUNT];
    public readonly (Vector3 first, Vector3 second)[] Points = new (Vector3, Vector3)[(int)CrossType.COUNT];

    /// <summary>Records the pair (stored as <paramref name="pt2"/>, <paramref name="pt1"/>) and the clip's curve index next to it.</summary>
    public void AddCross(RoadClip clip, CrossType type, Vector3 pt1, Vector3 pt2)
    {
        Indexs[(int)type] = clip.CalcCrossNextIndex(pt1, pt2, 0);
        Points[(int)type] = (pt2, pt1);
    }

    /// <summary>The stored pair, in stored order, and its curve index.</summary>
    public int GetCross(CrossType type, out Vector3 pt1, out Vector3 pt2)
    {
        (pt1, pt2) = Points[(int)type];
        return Indexs[(int)type];
    }
}
