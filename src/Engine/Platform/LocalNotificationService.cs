namespace Engine.Platform;

/// <summary>
/// Stand-in for the phone's local-notification service. The desktop has no notification tray the client can rely
/// on, so scheduled notifications are kept (and logged) but never shown; the list is what a tray would show.
/// </summary>
public static class LocalNotificationService
{
    private static readonly List<ScheduledNotification> s_scheduled = new();

    public static IReadOnlyList<ScheduledNotification> Scheduled => s_scheduled;

    public static void Schedule(ScheduledNotification notification)
    {
        s_scheduled.Add(notification);
        EngineLog.Info($"[notification] scheduled \"{notification.Title}\" at {notification.DueTime:O} (daily: {notification.RepeatDaily})");
    }

    public static void ClearAll() => s_scheduled.Clear();

    internal static void Reset() => s_scheduled.Clear();
}

public sealed record ScheduledNotification(string Title, string Message, DateTime DueTime, bool RepeatDaily, string IntentData);
