using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>A road as its data asset stores it.</summary>
public sealed class RoadData
{
    public uint id;
    public List<RoadClipData> clips = [];
    public List<RoadCrossData> crosses = [];
}

/// <summary>A stored road clip: its points in order.</summary>
public sealed class RoadClipData
{
    public uint id;
    public bool loop;
    public List<RoadPointData> points = [];
}

/// <summary>A stored crossing: the ids of the points that meet there.</summary>
public sealed class RoadCrossData
{
    public uint id;
    public List<uint> points = [];
}

/// <summary>A stored road point.</summary>
public sealed class RoadPointData
{
    public uint id;
    public Vector3 position;
}
