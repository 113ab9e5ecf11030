using Engine.Platform;

namespace Veltrane.GameFramework;

/// <summary>Schedules local notifications through the platform's notification service and passes opened ones to the scripts.</summary>
public sealed class LocalNotificationModule : ModuleBase<LocalNotificationModule>
{
    public void AddNotificationDelay(string title, string message, int second, bool isDayRepeat, string intentData) =>
        LocalNotificationService.Schedule(new ScheduledNotification(title, message, DateTime.Now.AddSeconds(second), isDayRepeat, intentData));

    public void AddNotificationTime(string title, string message, int hour, int minute, int second, bool isDayRepeat, string intentData)
    {
        DateTime now = DateTime.Now;
        var due = new DateTime(now.Year, now.Month, now.Day, Math.Clamp(hour, 0, 23), Math.Clamp(minute, 0, 59), Math.Clamp(second, 0, 59), DateTimeKind.Local);
        if (due <= now)
            due = due.AddDays(1);
        LocalNotificationService.Schedule(new ScheduledNotification(title, message, due, isDayRepeat, intentData));
    }

    public void ClearNotification() => LocalNotificationService.ClearAll();

    public void OnNotificationReceivedCallBack(string IntentData) =>
        LuaEventMgr.Instance.CallFunc(LuaEventDefine.NOTIFICATION_LOCAL_RECEIVED, IntentData);
}
