namespace Engine.Platform;

/// <summary>
/// Stand-in for the platform SDK's analytics channels: events are written to the engine log and handed to
/// listeners (tests, a future uploader). Fire and forget, like the real channels.
/// </summary>
public static class Analytics
{
    public static event Action<AnalyticsEvent>? EventSent;

    public static void Send(string eventName, string json, IReadOnlyList<string> channels)
    {
        var sent = new AnalyticsEvent(eventName, json, channels);
        EngineLog.Info($"[analytics] {eventName} {json} -> {string.Join(',', channels)}");
        Listeners.Raise(EventSent, sent, "analytics listener");
    }

    internal static void Reset() => EventSent = null;
}

public sealed record AnalyticsEvent(string Name, string Json, IReadOnlyList<string> Channels);
