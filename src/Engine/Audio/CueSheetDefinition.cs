namespace Engine.Audio;

/// <summary>The cues of one cue sheet; the waves they play come from the sheet's wave file.</summary>
public sealed class CueSheetDefinition
{
    public List<CueDefinition> Cues { get; set; } = new();
}

/// <summary>
/// One cue: clips of waves laid on a timeline, optional blocks (sections that loop or hand over to a requested next
/// block), sequencer markers, and stop actions run when the cue starts. Times are milliseconds on the cue's timeline.
/// </summary>
public sealed class CueDefinition
{
    public string Name { get; set; } = string.Empty;

    /// <summary>The mixing category of the project the cue plays in; empty for none.</summary>
    public string Category { get; set; } = string.Empty;

    public float Volume { get; set; } = 1f;

    /// <summary>The whole cue starts again when it reaches its end.</summary>
    public bool Loop { get; set; }

    /// <summary>The timeline's length; 0 takes the end of the last clip or block.</summary>
    public long LengthMs { get; set; }

    public List<ClipDefinition> Clips { get; set; } = new();

    public List<BlockDefinition> Blocks { get; set; } = new();

    public List<MarkerDefinition> Markers { get; set; } = new();

    /// <summary>Categories whose playbacks stop, on every source, when this cue starts.</summary>
    public List<string> StopCategories { get; set; } = new();

    /// <summary>Cues whose playbacks stop, on every source, when this cue starts.</summary>
    public List<string> StopCues { get; set; } = new();
}

/// <summary>A wave of the sheet's wave file, placed on the cue's timeline.</summary>
public sealed class ClipDefinition
{
    public string Wave { get; set; } = string.Empty;

    public long StartMs { get; set; }

    public float Volume { get; set; } = 1f;
}

/// <summary>
/// A section of the timeline. At its end the playback goes to the requested next block when one is set, else
/// starts the block again when <see cref="Loop"/> is set, else plays on.
/// </summary>
public sealed class BlockDefinition
{
    public string Name { get; set; } = string.Empty;

    public long StartMs { get; set; }

    public long EndMs { get; set; }

    public bool Loop { get; set; }
}

/// <summary>A point on the timeline that raises a sequencer event with its tag when the playback passes it.</summary>
public sealed class MarkerDefinition
{
    public string Tag { get; set; } = string.Empty;

    public long PositionMs { get; set; }
}
