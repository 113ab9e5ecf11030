namespace Veltrane.GameFramework;

/// <summary>Base of the local-notification back ends; the base schedules nothing.</summary>
public abstract class LocalNotificationBace
{
    /// <summary>The last id handed out since the last clear; 0 when none.</summary>
    public int maxId;

    /// <summary>Called with the intent text of a notification the player opened.</summary>
    public Action<string>? OnNotificationReceived;

    public virtual void AddNotificationDelay(string title, string message, int second, bool isDayRepeat, string intentData)
    {
    }

    public virtual void AddNotificationTime(string title, string message, int hour, int minute, int second, bool isDayRepeat, string intentData)
    {
    }

    public virtual void ClearNotification()
    {
    }
}
