namespace Engine.Web;

/// <summary>Where a stream request stands; every state after <see cref="Running"/> is final.</summary>
public enum HttpStreamState
{
    Idle,
    Running,

    /// <summary>A response of any status arrived and its body was read to the end.</summary>
    Finished,

    /// <summary>A transport fault, or an address the engine does not fetch.</summary>
    Failed,

    Aborted,

    /// <summary>No connection within <see cref="HttpStreamRequest.ConnectTimeout"/>.</summary>
    ConnectionTimedOut,

    /// <summary>The request outlived its <see cref="HttpStreamRequest.Timeout"/> or fell silent past its idle time.</summary>
    TimedOut,
}
