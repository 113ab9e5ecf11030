using System.Globalization;
using Engine.Json;
using Engine.Scene;
using Engine.Storage;

namespace Engine.Platform;

/// <summary>
/// Stand-in for the phone's local-notification service. Notifications are scheduled, logged and kept in
/// "notifications.json" in the data folder. While the client runs, one that falls due is shown on the desktop's
/// notification service where there is one (<see cref="DesktopNotifications"/>), leaves the schedule, and its intent
/// is delivered on the main thread to the listeners of <see cref="NotificationReceived"/> (the desktop has no tray
/// to wait in for the player to open it). A run started as if from an opened notification
/// (<see cref="LaunchIntent"/>) delivers that notification's intent to the first listener.
/// </summary>
public static class LocalNotificationService
{
    public const string FileName = "notifications.json";

    // A timer waits at most this long (its limit is some 49 days); a notification further away is waited for in steps.
    private static readonly TimeSpan LongestWait = TimeSpan.FromDays(30);

    private static readonly List<NotificationChannel> s_channels = new();
    private static readonly List<LocalNotification> s_scheduled = new();
    private static readonly Dictionary<LocalNotification, Timer> s_timers = new(ReferenceEqualityComparer.Instance);
    private static Action<string>? s_received;

    public static IReadOnlyList<NotificationChannel> Channels => s_channels;

    public static IReadOnlyList<LocalNotification> Scheduled => s_scheduled;

    public static string FilePath => Path.Combine(AppFolders.Data, FileName);

    /// <summary>The intent text of the notification this run was opened from, or null; delivered once.</summary>
    public static string? LaunchIntent { get; set; }

    /// <summary>Raised on the main thread with the intent text of a notification that fell due or that the player opened.</summary>
    public static event Action<string> NotificationReceived
    {
        add
        {
            s_received += value;
            if (LaunchIntent is { } intent)
            {
                LaunchIntent = null;
                MainThreadQueue.Post(() => Listeners.Raise(s_received, intent, "notification listener"));
            }
        }
        remove => s_received -= value;
    }

    public static void RegisterChannel(NotificationChannel channel)
    {
        s_channels.RemoveAll(known => known.Id == channel.Id);
        s_channels.Add(channel);
    }

    /// <summary>Schedules a notification; one with the id of a scheduled one replaces it, as on a phone.</summary>
    public static void Send(LocalNotification notification)
    {
        if (s_channels.TrueForAll(channel => channel.Id != notification.ChannelId))
            EngineLog.Warning($"[notification] channel \"{notification.ChannelId}\" is not registered");
        foreach (LocalNotification replaced in s_scheduled.Where(known => known.Id == notification.Id).ToArray())
            Unschedule(replaced);
        s_scheduled.Add(notification);
        EngineLog.Info($"[notification] {notification.Id} \"{notification.Title}\" scheduled at {notification.FireTime.ToString("O", CultureInfo.InvariantCulture)}");
        Save();
        Arm(notification);
    }

    /// <summary>Cancels every notification of the application, scheduled or shown.</summary>
    public static void CancelAll()
    {
        foreach (LocalNotification notification in s_scheduled.ToArray())
            Unschedule(notification);
        Save();
    }

    internal static void Reset()
    {
        foreach (LocalNotification notification in s_scheduled.ToArray())
            Unschedule(notification);
        s_channels.Clear();
        s_received = null;
        LaunchIntent = null;
    }

    // The timer runs on a pool thread; the notification falls due on the main thread, where the schedule lives.
    private static void Arm(LocalNotification notification)
    {
        // Fire times are local times, as the game gives them.
        TimeSpan wait = notification.FireTime - DateTime.Now;
        if (wait < TimeSpan.Zero)
            wait = TimeSpan.Zero;
        else if (wait > LongestWait)
            wait = LongestWait;
        var timer = new Timer(_ => MainThreadQueue.Post(() => Due(notification)));
        s_timers.Add(notification, timer);
        timer.Change(wait, Timeout.InfiniteTimeSpan);
    }

    private static void Due(LocalNotification notification)
    {
        // Cancelled or replaced since its timer went off.
        if (!s_timers.ContainsKey(notification))
            return;
        if (notification.FireTime > DateTime.Now)
        {
            s_timers.Remove(notification, out Timer? step);
            step!.Dispose();
            Arm(notification);
            return;
        }
        Unschedule(notification);
        Save();
        DesktopNotifications.Show(notification);
        Listeners.Raise(s_received, notification.IntentData, "notification listener");
    }

    private static void Unschedule(LocalNotification notification)
    {
        s_scheduled.Remove(notification);
        if (s_timers.Remove(notification, out Timer? timer))
            timer.Dispose();
    }

    private static void Save()
    {
        string text = JsonText.Write(writer =>
        {
            writer.WriteStartArray();
            foreach (LocalNotification notification in s_scheduled)
            {
                writer.WriteStartObject();
                writer.WriteNumber("id", notification.Id);
                writer.WriteString("channel", notification.ChannelId);
                writer.WriteString("title", notification.Title);
                writer.WriteString("text", notification.Text);
                writer.WriteString("fire_time", notification.FireTime.ToString("O", CultureInfo.InvariantCulture));
                writer.WriteString("small_icon", notification.SmallIcon);
                writer.WriteString("large_icon", notification.LargeIcon);
                writer.WriteString("intent", notification.IntentData);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        });
        try
        {
            Directory.CreateDirectory(AppFolders.Data);
            AtomicFile.WriteAllBytes(FilePath, System.Text.Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[notification] the schedule cannot be kept in \"{FilePath}\": {e.Message}");
        }
    }
}

public sealed record NotificationChannel(string Id, string Name, NotificationImportance Importance, string Description);

public enum NotificationImportance
{
    Low,
    Default,
    High,
}

public sealed record LocalNotification(
    int Id, string ChannelId, string Title, string Text, DateTime FireTime, string SmallIcon, string LargeIcon, string IntentData);
