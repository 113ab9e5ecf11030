namespace Veltrane.GameFramework;

/// <summary>Local notifications, scheduled through the local-notification module; an opened one comes back as <see cref="LuaEventDefine.NOTIFICATION_LOCAL_RECEIVED"/>.</summary>
public static partial class LuaHelper
{
    /// <summary>Schedules a notification <paramref name="second"/> seconds from now, daily when <paramref name="isDayRepeat"/>.</summary>
    public static void AddNotificationDelay(string title, string message, int second, bool isDayRepeat, string intentData) =>
        Notifications.AddNotificationDelay(title, message, second, isDayRepeat, intentData);

    /// <summary>Schedules a notification at a time of day.</summary>
    public static void AddNotificationTime(string title, string message, int hour, int minute, int second, bool isDayRepeat, string intentData) =>
        Notifications.AddNotificationTime(title, message, hour, minute, second, isDayRepeat, intentData);

    public static void CleanNotification() => Notifications.ClearNotification();

    private static LocalNotificationModule Notifications =>
        LocalNotificationModule.Instance ?? throw new InvalidOperationException("The local-notification module is not registered.");
}
