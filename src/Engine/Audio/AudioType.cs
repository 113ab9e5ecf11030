namespace Engine.Audio;

/// <summary>The encodings a downloaded clip may come in, numbered as the phone engine numbers them.</summary>
public enum AudioType
{
    MPEG = 13,
    OGGVORBIS = 14,
    WAV = 20,
}
