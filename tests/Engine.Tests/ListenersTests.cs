/*
 * Checks that raising a listener list survives a throwing member, which a plain delegate call
 * would not: the failure sits between two recording listeners, so both sides are seen to run.
 */
namespace Engine.Tests;

public sealed class ListenersTests
{
    [Fact]
    public void A_throwing_listener_is_logged_and_the_later_ones_still_run()
    {
        var heard = new List<string>();
        Action<int>? listeners = n => heard.Add($"first {n}");
        listeners += _ => throw new InvalidOperationException("broken listener");
        listeners += n => heard.Add($"third {n}");

        var logged = FailureIsolation.LoggedAndTheOthersGoOn("a listener list", () => Listeners.Raise(listeners, 7, "test event"),
            LogLevel.Exception, "broken listener", () => heard.SequenceEqual(["first 7", "third 7"]));

        // One line must carry both the event's name and the exception's message.
        Assert.Single(logged, e => e.Message.StartsWith("test event", StringComparison.Ordinal) && e.Message.Contains("broken listener", StringComparison.Ordinal));
    }
}
