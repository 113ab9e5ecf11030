namespace Engine.Audio;

/// <summary>A cue ready to play: its definition with the waves of its clips resolved and its markers in time order.</summary>
internal sealed class Cue
{
    public Cue(CueDefinition definition, IReadOnlyList<DecodedWave> clipWaves)
    {
        Definition = definition;
        ClipWaves = clipWaves;
        Markers = (definition.Markers ?? new()).OrderBy(m => m.PositionMs).ToArray();
        Blocks = definition.Blocks ?? new();
        Clips = definition.Clips ?? new();
        double end = 0;
        for (int i = 0; i < Clips.Count; i++)
            end = Math.Max(end, Clips[i].StartMs / 1000d + clipWaves[i].Duration);
        foreach (BlockDefinition block in Blocks)
            end = Math.Max(end, block.EndMs / 1000d);
        Length = definition.LengthMs > 0 ? definition.LengthMs / 1000d : end;
    }

    public CueDefinition Definition { get; }

    public string Name => Definition.Name;

    public string Category => Definition.Category ?? string.Empty;

    public IReadOnlyList<ClipDefinition> Clips { get; }

    /// <summary>The wave of each clip, by clip index.</summary>
    public IReadOnlyList<DecodedWave> ClipWaves { get; }

    public IReadOnlyList<BlockDefinition> Blocks { get; }

    public IReadOnlyList<MarkerDefinition> Markers { get; }

    /// <summary>Seconds.</summary>
    public double Length { get; }
}
