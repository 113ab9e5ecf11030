namespace com.zovn;

/// <summary>
/// How the result of a two-way quest arrives: exactly once, on a transport worker thread (a blocking
/// send's callback excepted, which is completed wherever the result is known).
/// </summary>
public interface IAnswerCallback
{
    /// <summary>The peer's answer has arrived, ordinary or error.</summary>
    void OnAnswer(Answer answer);

    /// <summary>The quest failed locally; the transport passes no answer and a <see cref="ZovnErrorCode"/>.</summary>
    void OnException(Answer? answer, int errorCode);
}
