namespace Engine.Audio;

public enum AudioSourceStatus
{
    /// <summary>Nothing started, or stopped.</summary>
    Stop,
    Prep,
    Playing,

    /// <summary>Everything it played has ended by itself.</summary>
    PlayEnd,
}
