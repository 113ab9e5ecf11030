namespace Engine.Audio;

/// <summary>A sequencer marker that a playback has passed: its tag and its position on the cue's timeline in milliseconds.</summary>
public readonly record struct SequencerEvent(string Tag, ulong Position, uint PlaybackId, string CueName);
