namespace Veltrane.GameFramework;

/// <summary>A road of the map's authoring side: its clips and crossings, and which terrain chunks each clip passes.</summary>
public sealed class Road
{
    public uint ID;
    public readonly Dictionary<uint, RoadClip> Clips = [];
    public readonly Dictionary<uint, RoadCross> Crosses = [];
    public readonly Dictionary<int, List<uint>> TerrainMapping = [];

    public void AddClip(RoadClip clip)
    {
        clip.TargetRoad = this;
        Clips[clip.ID] = clip;
    }

    public void RemoveClip(uint id) => Clips.Remove(id);

    public void AddCross(RoadCross cross) => Crosses[cross.ID] = cross;

    public void RemoveCross(uint id) => Crosses.Remove(id);

    public void Clear()
    {
        Clips.Clear();
        Crosses.Clear();
        TerrainMapping.Clear();
    }

    /// <summary>Forgets every built curve and junction, including those of crossings met on the clips' points.</summary>
    public void Reset()
    {
        foreach (RoadClip clip in Clips.Values)
        {
            clip.Reset();
            foreach (RoadPoint point in clip.Points)
                point.TargetCross?.Reset();
        }
        foreach (RoadCross cross in Crosses.Values)
            cross.Reset();
    }

    public void Build(RoadMeshLists lists)
    {
        Reset();
        foreach (RoadClip clip in Clips.Values)
            clip.MakeCurve();
        foreach (RoadCross cross in Crosses.Values)
            cross.Build(lists);
        foreach (RoadClip clip in Clips.Values)
            clip.Build(lists);
    }

    /// <summary>Lists each clip once under every terrain chunk one of its points lies in (chunk = x div width + num * z div width, no wrap).</summary>
    public void InitTerrainMapping()
    {
        TerrainMapping.Clear();
        TerrainSetting setting = TerrainSetting.Instance ?? throw new InvalidOperationException("the terrain setting is missing");
        foreach (RoadClip clip in Clips.Values)
        {
            foreach (RoadPoint point in clip.Points)
            {
                int chunk = (int)MathF.Floor(point.Position.X / setting.TerrainWidth)
                    + setting.TerrainNum * (int)MathF.Floor(point.Position.Z / setting.TerrainWidth);
                if (!TerrainMapping.TryGetValue(chunk, out List<uint>? clips))
                    TerrainMapping[chunk] = clips = [];
                if (!clips.Contains(clip.ID))
                    clips.Add(clip.ID);
            }
        }
    }

    public List<uint>? GetTerrainClips(int chunkId) => TerrainMapping.GetValueOrDefault(chunkId);
}
