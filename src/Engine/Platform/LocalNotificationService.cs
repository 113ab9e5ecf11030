using System.Globalization;
using Engine.Json;
using Engine.Scene;
using Engine.Storage;

namespace Engine.Platform;

/// <summary>
/// Stand-in for the phone's local-notification service. The desktop has no notification tray the client can
/// rely on, so notifications are scheduled, logged and kept in "notifications.json" in the data folder (what a
/// tray would show), never shown. A run started as if from an opened notification (<see cref="LaunchIntent"/>)
/// delivers that notification's intent to the first listener of <see cref="NotificationReceived"/>.
/// </summary>
public static class LocalNotificationService
{
    public const string FileName = "notifications.json";

    private static readonly List<NotificationChannel> s_channels = new();
    private static readonly List<LocalNotification> s_scheduled = new();
    private static Action<string>? s_received;

    public static IReadOnlyList<NotificationChannel> Channels => s_channels;

    public static IReadOnlyList<LocalNotification> Scheduled => s_scheduled;

    public static string FilePath => Path.Combine(AppFolders.Data, FileName);

    /// <summary>The intent text of the notification this run was opened from, or null; delivered once.</summary>
    public static string? LaunchIntent { get; set; }

    /// <summary>Raised on the main thread with the intent text of a notification the player opened.</summary>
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
        s_scheduled.RemoveAll(known => known.Id == notification.Id);
        s_scheduled.Add(notification);
        EngineLog.Info($"[notification] {notification.Id} \"{notification.Title}\" scheduled at {notification.FireTime.ToString("O", CultureInfo.InvariantCulture)}");
        Save();
    }

    /// <summary>Cancels every notification of the application, scheduled or shown.</summary>
    public static void CancelAll()
    {
        s_scheduled.Clear();
        Save();
    }

    internal static void Reset()
    {
        s_channels.Clear();
        s_scheduled.Clear();
        s_received = null;
        LaunchIntent = null;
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
