using Engine.Assets;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>Turns encoded sound bytes of a known type into a clip, once the audio layer has decoded them.</summary>
public static unsafe class AudioClipDecoder
{
    /// <summary>The clip, or null with the reason when the bytes do not decode as <paramref name="type"/>.</summary>
    public static AudioClipAsset? Decode(string name, AudioType type, byte[] encoded, out string error)
    {
        string format = type switch
        {
            AudioType.MPEG => "mp3",
            AudioType.OGGVORBIS => "ogg",
            AudioType.WAV => "wav",
            _ => "",
        };
        if (format.Length == 0)
        {
            error = $"Audio type {(int)type} is not decoded";
            return null;
        }
        Wave wave = Raylib.LoadWaveFromMemory("." + format, encoded);
        bool decoded = wave.Data is not null && wave.SampleCount > 0 && wave.Channels > 0 && wave.SampleRate > 0;
        if (wave.Data is not null)
            Raylib.UnloadWave(wave);
        error = decoded ? "" : $"The bytes are not {format.ToUpperInvariant()} audio";
        return decoded ? new AudioClipAsset(name, format, encoded) : null;
    }
}
