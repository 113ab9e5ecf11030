using System.Collections.Concurrent;
using com.zovn.qlx;

namespace Messaging.Tests.Support;

/// <summary>A login callback that records every call.</summary>
public sealed class LoginProbe
{
    private readonly ConcurrentQueue<(bool ok, int code)> calls = new();

    public AuthDelegate Callback => (_, _, ok, code) => calls.Enqueue((ok, code));

    public IReadOnlyList<(bool ok, int code)> Calls => [.. calls];

    /// <summary>The one outcome, once it arrived; fails when there is none within the time or there are several.</summary>
    public (bool ok, int code) Single(int timeoutMs = 15000)
    {
        Eventually.True(() => !calls.IsEmpty, "the login callback", timeoutMs);
        Thread.Sleep(50);
        return Assert.Single(Calls);
    }
}
