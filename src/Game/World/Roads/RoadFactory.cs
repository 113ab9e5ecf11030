using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>Makes the parts of roads with ids that count up from 1 per kind.</summary>
public static class RoadFactory
{
    private static uint s_roadId;
    private static uint s_clipId;
    private static uint s_crossId;
    private static uint s_pointId;

    public static Road CreateRoad() => new() { ID = ++s_roadId };

    public static RoadClip CreateRoadClip() => new() { ID = ++s_clipId };

    public static RoadCross CreateRoadCross() => new() { ID = ++s_crossId };

    public static RoadPoint CreateRoadPoint(Vector3 position = default) => new() { ID = ++s_pointId, Position = position };

    /// <summary>Continues the counters after stored roads, so new parts get new ids.</summary>
    public static void SetIds(uint road, uint clip, uint cross, uint point)
    {
        s_roadId = road;
        s_clipId = clip;
        s_crossId = cross;
        s_pointId = point;
    }

    public static void Reset() => SetIds(0, 0, 0, 0);
}
