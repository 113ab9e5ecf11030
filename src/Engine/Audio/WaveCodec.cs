namespace Engine.Audio;

/// <summary>How a wave of a wave file is encoded; told apart by the data's own signature.</summary>
public enum WaveCodec : byte
{
    Wav = 1,
    Ogg = 2,
}
