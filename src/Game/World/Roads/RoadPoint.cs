using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>One control point of a road clip, possibly shared with a crossing.</summary>
public sealed class RoadPoint
{
    public uint ID;
    public Vector3 Position;
    public RoadClip? TargetClip;
    public RoadCross? TargetCross;
}
