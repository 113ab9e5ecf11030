/*
 * Plays one decoded clip through a raylib music stream that reads the wave's encoded bytes from
 * native memory. Open starts the stream or returns null; after that the owner pumps it once per
 * frame, may seek or change its volume, and disposes it. The stream keeps pointing at the wave's
 * native buffer, so a voice must be disposed before its DecodedWave.
 */
using Raylib_cs;

namespace Engine.Audio;

/// <summary>One clip playing on the audio device: a raylib music stream over the wave's encoded bytes.</summary>
internal sealed unsafe class RaylibVoice : IDisposable
{
    private Music m_music;
    private bool m_open;

    private RaylibVoice(Music music)
    {
        m_music = music;
        m_open = true;
    }

    public static RaylibVoice? Open(DecodedWave wave)
    {
        byte* data = wave.NativeData();
        // Four characters, ".wav" or ".ogg", plus the terminating zero that C expects.
        sbyte* fileType = stackalloc sbyte[5];
        for (int i = 0; i < 4; i++)
            fileType[i] = (sbyte)wave.FileType[i];
        fileType[4] = 0;
        Music music = Raylib.LoadMusicStreamFromMemory(fileType, data, wave.EncodedLength);
        if (!Raylib.IsMusicValid(music))
        {
            EngineLog.Error($"The audio device could not open wave \"{wave.Name}\"; it plays silently.");
            return null;
        }
        music.Looping = false;
        Raylib.PlayMusicStream(music);
        return new RaylibVoice(music);
    }

    public void Seek(double seconds) => Raylib.SeekMusicStream(m_music, (float)Math.Max(0, seconds));

    public void SetVolume(float volume) => Raylib.SetMusicVolume(m_music, Math.Clamp(volume, 0f, 1f));

    /// <summary>Feeds the device; raylib streams need this once per frame.</summary>
    public void Pump() => Raylib.UpdateMusicStream(m_music);

    public void Dispose()
    {
        if (!m_open)
            return;
        // Cleared first, so a second Dispose cannot unload the stream twice.
        m_open = false;
        Raylib.StopMusicStream(m_music);
        Raylib.UnloadMusicStream(m_music);
    }
}
