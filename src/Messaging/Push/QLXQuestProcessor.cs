namespace com.zovn.qlx;

/// <summary>
/// A push sink taking whole <see cref="QLXMessage"/> records: subclass it and override what you need;
/// every method does nothing by default. Called on transport worker threads.
/// </summary>
public class QLXQuestProcessor
{
    public virtual void SessionClosed(int ClosedByErrorCode)
    {
    }

    /// <summary>Asked before a re-login; this client never re-logs in by itself, so it is not called.</summary>
    public virtual bool ReloginWillStart(int lastErrorCode, int retriedCount) => true;

    /// <summary>Told after a re-login; not called, like <see cref="ReloginWillStart"/>.</summary>
    public virtual void ReloginCompleted(bool successful, bool retryAgain, int errorCode, int retriedCount)
    {
    }

    public virtual void Kickout()
    {
    }

    public virtual void KickoutRoom(long roomId)
    {
    }

    public virtual void PushMessage(QLXMessage message)
    {
    }

    public virtual void PushGroupMessage(QLXMessage message)
    {
    }

    public virtual void PushRoomMessage(QLXMessage message)
    {
    }

    public virtual void PushBroadcastMessage(QLXMessage message)
    {
    }

    public virtual void PushChat(QLXMessage message)
    {
    }

    public virtual void PushGroupChat(QLXMessage message)
    {
    }

    public virtual void PushRoomChat(QLXMessage message)
    {
    }

    public virtual void PushBroadcastChat(QLXMessage message)
    {
    }

    public virtual void PushAudio(QLXMessage message)
    {
    }

    public virtual void PushGroupAudio(QLXMessage message)
    {
    }

    public virtual void PushRoomAudio(QLXMessage message)
    {
    }

    public virtual void PushBroadcastAudio(QLXMessage message)
    {
    }

    public virtual void PushCmd(QLXMessage message)
    {
    }

    public virtual void PushGroupCmd(QLXMessage message)
    {
    }

    public virtual void PushRoomCmd(QLXMessage message)
    {
    }

    public virtual void PushBroadcastCmd(QLXMessage message)
    {
    }

    public virtual void PushFile(QLXMessage message)
    {
    }

    public virtual void PushGroupFile(QLXMessage message)
    {
    }

    public virtual void PushRoomFile(QLXMessage message)
    {
    }

    public virtual void PushBroadcastFile(QLXMessage message)
    {
    }
}
