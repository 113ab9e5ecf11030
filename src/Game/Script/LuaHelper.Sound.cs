/*
 * Forwards the scripts' sound calls to the sound module, which holds the state; nothing is cached
 * or checked here. Each call except the empty SetPlaySpeed reaches the module through Sounds, so
 * the module must be registered before a script uses them.
 */
namespace Veltrane.GameFramework;

/// <summary>Sound: cue requests, levels and the mute and volume settings of the sound module.</summary>
public static partial class LuaHelper
{
    public static void PlaySound(string name) => Sounds.Play(name);

    public static void StopSound(string name) => Sounds.Stop(name);

    /// <summary>
    /// Calls the module's StopSound without a name, not the Stop that ends a named cue.
    /// </summary>
    public static void StopAllSound() => Sounds.StopSound();

    /// <summary>Does nothing; the form that takes a node sets an animation's speed.</summary>
    public static void SetPlaySpeed(float speed) { }

    public static void SetAmbiDistance(float value) => Sounds.SetAmbiDistance(value);

    public static float GetPeakLevel(string busName, int channel) => Sounds.GetPeakLevel(busName, channel);

    public static float GetPeakHoldLevel(string busName, int channel) => Sounds.GetPeakHoldLevel(busName, channel);

    public static bool InGamePreview() => Sounds.InGamePreview;

    public static void SetSoundMute(bool mute) => Sounds.SoundMute = mute;

    public static bool GetSoundMute() => Sounds.SoundMute;

    public static void SetMusicMute(bool mute) => Sounds.MusicMute = mute;

    public static bool GetMusicMute() => Sounds.MusicMute;

    /// <summary>
    /// Passed on unclamped, so any range limit has to come from the module's setter.
    /// </summary>
    public static void SetMusicVolume(float value) => Sounds.MusicVolume = value;

    public static float GetMusicVolume() => Sounds.MusicVolume;

    /// <summary>
    /// Read anew on each access, so a call made before registration throws without spoiling later
    /// ones.
    /// </summary>
    private static SoundModule Sounds => SoundModule.Instance ?? throw new InvalidOperationException("The sound module is not registered.");
}
