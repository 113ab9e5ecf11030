namespace Engine.Tests;

public sealed class ListenersTests
{
    [Fact]
    public void A_throwing_listener_is_logged_and_the_later_ones_still_run()
    {
        var heard = new List<string>();
        var logged = new List<string>();
        void OnLog(LogLevel level, string message, string _)
        {
            if (level == LogLevel.Exception)
                logged.Add(message);
        }
        Action<int>? listeners = n => heard.Add($"first {n}");
        listeners += _ => throw new InvalidOperationException("broken listener");
        listeners += n => heard.Add($"third {n}");

        EngineLog.MessageReceived += OnLog;
        try
        {
            Listeners.Raise(listeners, 7, "test event");
        }
        finally
        {
            EngineLog.MessageReceived -= OnLog;
        }

        Assert.Equal(new[] { "first 7", "third 7" }, heard);
        Assert.Single(logged, m => m.StartsWith("test event", StringComparison.Ordinal) && m.Contains("broken listener", StringComparison.Ordinal));
    }
}
