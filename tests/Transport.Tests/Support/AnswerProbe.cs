using System.Collections.Concurrent;
using com.zovn;

namespace Transport.Tests.Support;

/// <summary>An answer callback that keeps every call, to check what arrived and that it arrived once.</summary>
public sealed class AnswerProbe : IAnswerCallback
{
    private readonly ConcurrentQueue<(Answer? answer, int code)> calls = new();
    private readonly SemaphoreSlim arrived = new(0);

    public IReadOnlyList<(Answer? answer, int code)> Calls => [.. calls];

    public AnswerDelegate Delegate => (answer, code) => Record(answer, code);

    public void OnAnswer(Answer answer) => Record(answer, answer.IsException() ? answer.ErrorCode() : 0);

    public void OnException(Answer? answer, int errorCode) => Record(answer, errorCode);

    private void Record(Answer? answer, int code)
    {
        calls.Enqueue((answer, code));
        arrived.Release();
    }

    /// <summary>Waits for the next call and returns it.</summary>
    public (Answer? answer, int code) Next(int timeoutMs = 5000)
    {
        Assert.True(arrived.Wait(timeoutMs), "the callback was not called in time");
        return calls.ElementAt(calls.Count - arrived.CurrentCount - 1);
    }

    /// <summary>Waits for one call, then checks that no second one follows for a while.</summary>
    public (Answer? answer, int code) Once(int timeoutMs = 5000, int quietMs = 200)
    {
        var first = Next(timeoutMs);
        Assert.False(arrived.Wait(quietMs), "the callback was called more than once");
        Assert.Single(calls);
        return first;
    }
}
