using Engine.Platform;

namespace Veltrane.GameFramework;

/// <summary>
/// Local notifications through the device's notification service, on the channel "Default". Ids count up from 1
/// after each clear. A notification never repeats: the daily flag is accepted and ignored.
/// </summary>
public sealed class LocalNotification_Android : LocalNotificationBace
{
    public const string ChannelId = "Default";
    public const string SmallIcon = "gcm_small_icon";
    public const string LargeIcon = "gcm_big_icon";

    private static readonly object s_lock = new();
    private static LocalNotification_Android? s_instance;

    /// <summary>The clock the fire times are computed from (local time); tests set it.</summary>
    internal Func<DateTime> Now { get; set; } = () => DateTime.Now;

    private LocalNotification_Android()
    {
        LocalNotificationService.RegisterChannel(new NotificationChannel(ChannelId, "Default Channel", NotificationImportance.Default, "Generic notifications"));
        LocalNotificationService.NotificationReceived += intent => OnNotificationReceived?.Invoke(intent);
    }

    public static LocalNotification_Android Instance
    {
        get
        {
            lock (s_lock)
                return s_instance ??= new LocalNotification_Android();
        }
    }

    public override void AddNotificationDelay(string title, string message, int second, bool isDayRepeat, string intentData) =>
        Send(title, message, Now().AddSeconds(second), intentData);

    /// <summary>
    /// Schedules at that time of today's date, also when it has passed (the service then shows it at once). A time
    /// outside the clock (hour 0-23, minute and second 0-59) is logged and schedules nothing.
    /// </summary>
    public override void AddNotificationTime(string title, string message, int hour, int minute, int second, bool isDayRepeat, string intentData)
    {
        if (hour is < 0 or > 23 || minute is < 0 or > 59 || second is < 0 or > 59)
        {
            Debuger.LogError($"AddNotificationTime: {hour}:{minute}:{second} is not a time of day; nothing is scheduled");
            return;
        }
        Send(title, message, Now().Date.Add(new TimeSpan(hour, minute, second)), intentData);
    }

    public override void ClearNotification()
    {
        LocalNotificationService.CancelAll();
        maxId = 0;
    }

    /// <summary>Forgets the back end; the next use registers its channel with a fresh notification service (tests restart the engine).</summary>
    internal static void Reset()
    {
        lock (s_lock)
            s_instance = null;
    }

    private void Send(string title, string message, DateTime fireTime, string intentData)
    {
        maxId++;
        LocalNotificationService.Send(new LocalNotification(maxId, ChannelId, title ?? string.Empty, message ?? string.Empty,
            fireTime, SmallIcon, LargeIcon, intentData ?? string.Empty));
    }
}
