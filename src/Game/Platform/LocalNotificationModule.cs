using Engine.Scripting;

namespace Veltrane.GameFramework;

/// <summary>
/// Schedules local notifications for the scripts and tells them when the player opened the game from one. An
/// intent that arrives before the scripts registered their handler (the game was started from a notification)
/// is kept until they have one, then raised.
/// </summary>
public sealed class LocalNotificationModule : ModuleBase<LocalNotificationModule>
{
    private readonly LocalNotificationBace notification;
    private string? m_pendingIntent;

    public LocalNotificationModule()
    {
        notification = LocalNotification_Android.Instance;
        notification.ClearNotification();
        notification.OnNotificationReceived = OnNotificationReceivedCallBack;
    }

    public void AddNotificationDelay(string title, string message, int second, bool isDayRepeat, string intentData) =>
        notification.AddNotificationDelay(title, message, second, isDayRepeat, intentData);

    public void AddNotificationTime(string title, string message, int hour, int minute, int second, bool isDayRepeat, string intentData) =>
        notification.AddNotificationTime(title, message, hour, minute, second, isDayRepeat, intentData);

    public void ClearNotification() => notification.ClearNotification();

    public void OnNotificationReceivedCallBack(string IntentData)
    {
        if (LuaEventMgr.Instance.GetFunc(LuaEventDefine.NOTIFICATION_LOCAL_RECEIVED) is null)
        {
            m_pendingIntent = IntentData;
            return;
        }
        LuaEventMgr.Instance.CallFunc(LuaEventDefine.NOTIFICATION_LOCAL_RECEIVED, IntentData);
    }

    public override void Update(float dt) => RaisePendingIntent();

    public override void UpdateInLaunch(float dt) => RaisePendingIntent();

    private void RaisePendingIntent()
    {
        if (m_pendingIntent is not { } intent || LuaEventMgr.Instance.GetFunc(LuaEventDefine.NOTIFICATION_LOCAL_RECEIVED) is null)
            return;
        m_pendingIntent = null;
        LuaEventMgr.Instance.CallFunc(LuaEventDefine.NOTIFICATION_LOCAL_RECEIVED, intent);
    }
}
