namespace Engine.Audio;

/// <summary>
/// One start of a cue on a source. Its position runs on real frame time, with or without a device, so markers,
/// block changes and the end come at the same moments either way. The first audio step after the start makes it
/// playing; each later step plays the time since the previous one.
/// </summary>
public sealed class Playback
{
    /// <summary>More jumps than this in one step mean blocks far shorter than a frame; the rest of the step is dropped.</summary>
    private const int MaxJumpsPerStep = 64;

    private readonly List<(double From, double To)> m_played = new();
    private bool m_pastLastBlock;

    internal Playback(uint id, AudioSource source, string sheetName, Cue cue)
    {
        Id = id;
        Source = source;
        SheetName = sheetName;
        Cue = cue;
        CurrentBlock = cue.Blocks.Count > 0 ? 0 : -1;
        if (CurrentBlock == 0)
            Position = cue.Blocks[0].StartMs / 1000d;
    }

    public uint Id { get; }

    public string SheetName { get; }

    public string CueName => Cue.Name;

    public PlaybackStatus Status { get; private set; } = PlaybackStatus.Prep;

    /// <summary>Index of the block playing, -1 for a cue without blocks.</summary>
    public int CurrentBlock { get; private set; }

    /// <summary>The block to go to when the current one ends, -1 for none.</summary>
    public int NextBlock { get; private set; } = -1;

    /// <summary>Seconds on the cue's timeline.</summary>
    public double Position { get; private set; }

    public AudioSource Source { get; }

    internal Cue Cue { get; }

    /// <summary>Stretches of the timeline played in the last step, in order.</summary>
    internal IReadOnlyList<(double From, double To)> Played => m_played;

    /// <summary>The position jumped (start, loop, block change) in the last step, so output must be re-aligned.</summary>
    internal bool Jumped { get; private set; }

    /// <summary>Asks for <paramref name="blockIndex"/> to follow when the current block ends; false for a block the cue lacks.</summary>
    public bool SetNextBlock(int blockIndex)
    {
        if (Status == PlaybackStatus.Removed || (uint)blockIndex >= (uint)Cue.Blocks.Count)
            return false;
        NextBlock = blockIndex;
        return true;
    }

    public void Stop() => Status = PlaybackStatus.Removed;

    internal bool EndedByItself { get; private set; }

    internal void Advance(double delta, List<SequencerEvent> events)
    {
        m_played.Clear();
        Jumped = false;
        if (Status == PlaybackStatus.Removed)
            return;
        if (Status == PlaybackStatus.Prep)
        {
            Status = PlaybackStatus.Playing;
            Jumped = true;
            return;
        }

        double remaining = delta;
        for (int jumps = 0; remaining > 0 && jumps < MaxJumpsPerStep; jumps++)
        {
            double boundary = NextBoundary();
            if (Position + remaining < boundary)
            {
                Play(Position, Position + remaining, events);
                Position += remaining;
                return;
            }
            Play(Position, boundary, events);
            remaining -= Math.Max(0, boundary - Position);
            Position = boundary;
            if (!CrossBoundary())
                return;
        }
    }

    private double NextBoundary()
    {
        if (CurrentBlock >= 0 && !m_pastLastBlock)
            return Math.Min(Cue.Blocks[CurrentBlock].EndMs / 1000d, Cue.Length);
        return Cue.Length;
    }

    /// <summary>Handles reaching a block's end or the cue's end; false when the playback has ended.</summary>
    private bool CrossBoundary()
    {
        bool atCueEnd = Position >= Cue.Length;
        if (CurrentBlock >= 0 && !m_pastLastBlock && (!atCueEnd || NextBlock >= 0 || Cue.Blocks[CurrentBlock].Loop))
        {
            if (NextBlock >= 0)
            {
                JumpToBlock(NextBlock);
                NextBlock = -1;
            }
            else if (Cue.Blocks[CurrentBlock].Loop)
                JumpToBlock(CurrentBlock);
            else if (CurrentBlock + 1 < Cue.Blocks.Count)
            {
                CurrentBlock++;
                double start = Cue.Blocks[CurrentBlock].StartMs / 1000d;
                if (start != Position)
                    JumpTo(start);
            }
            else
                m_pastLastBlock = true;
            return true;
        }
        if (Cue.Definition.Loop && Cue.Length > 0)
        {
            m_pastLastBlock = false;
            if (Cue.Blocks.Count > 0)
                JumpToBlock(0);
            else
                JumpTo(0);
            return true;
        }
        Status = PlaybackStatus.Removed;
        EndedByItself = true;
        return false;
    }

    private void JumpToBlock(int index)
    {
        CurrentBlock = index;
        JumpTo(Cue.Blocks[index].StartMs / 1000d);
    }

    private void JumpTo(double position)
    {
        Position = position;
        Jumped = true;
    }

    /// <summary>Records a stretch as played and raises the markers in it, from its start included to its end excluded.</summary>
    private void Play(double from, double to, List<SequencerEvent> events)
    {
        if (to <= from)
            return;
        m_played.Add((from, to));
        foreach (MarkerDefinition marker in Cue.Markers)
        {
            double at = marker.PositionMs / 1000d;
            if (at >= to)
                break;
            if (at >= from)
                events.Add(new SequencerEvent(marker.Tag, (ulong)marker.PositionMs, Id, Cue.Name));
        }
    }
}
