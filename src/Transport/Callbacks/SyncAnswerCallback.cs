namespace com.zovn;

/// <summary>
/// The callback of a blocking send: made for one quest, completed once, read once by the sending thread.
/// Completing it only sets an event, so the transport completes it on whatever thread has the result
/// instead of queuing it on the pool; a blocking send made on a pool worker therefore never waits for
/// a free worker.
/// </summary>
public sealed class SyncAnswerCallback : IAnswerCallback
{
    private readonly ManualResetEventSlim syncEvent = new(false);
    private readonly Quest quest;
    private Answer? answer;

    public SyncAnswerCallback(Quest quest) => this.quest = quest ?? throw new ArgumentNullException(nameof(quest));

    /// <summary>Waits for the result and returns it: the peer's answer or a locally made error answer.</summary>
    public Answer GetAnswer()
    {
        if (!syncEvent.IsSet)
            TCPConnection.HandOnReaderRoleBeforeWaiting();
        syncEvent.Wait();
        syncEvent.Dispose();
        return answer!;
    }

    public void OnAnswer(Answer answer)
    {
        this.answer = answer;
        syncEvent.Set();
    }

    public void OnException(Answer? answer, int errorCode)
    {
        if (answer is null)
        {
            // The quest's number is read now: it is drawn when the quest is packed, after this callback was made.
            answer = new Answer(quest.SeqNum());
            answer.FillErrorCode(errorCode);
        }
        this.answer = answer;
        syncEvent.Set();
    }
}
