namespace com.zovn;

/// <summary>Adapts an <see cref="AnswerDelegate"/> to <see cref="IAnswerCallback"/>.</summary>
public sealed class AnswerDelegateCallback : IAnswerCallback
{
    private readonly AnswerDelegate callback;

    public AnswerDelegateCallback(AnswerDelegate answerDelegate) =>
        callback = answerDelegate ?? throw new ArgumentNullException(nameof(answerDelegate));

    public void OnAnswer(Answer answer) => callback(answer, answer.IsException() ? PeerErrorCode(answer) : ZovnErrorCode.ZOVN_EC_OK);

    public void OnException(Answer? answer, int errorCode) => callback(answer, errorCode);

    // An error answer must never read as success, even when the peer left out its code or sent one
    // that is not a 32-bit integer.
    public static int PeerErrorCode(Answer answer)
    {
        try
        {
            int code = answer.ErrorCode();
            return code != ZovnErrorCode.ZOVN_EC_OK ? code : ZovnErrorCode.ZOVN_EC_PROTO_TYPE_CONVERT;
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException)
        {
            return ZovnErrorCode.ZOVN_EC_PROTO_TYPE_CONVERT;
        }
    }
}
