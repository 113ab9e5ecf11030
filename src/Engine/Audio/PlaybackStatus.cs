namespace Engine.Audio;

public enum PlaybackStatus
{
    /// <summary>Started; it begins to play at the next audio step.</summary>
    Prep,
    Playing,

    /// <summary>Ended or stopped; the engine has let it go.</summary>
    Removed,
}
