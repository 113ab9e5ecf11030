namespace Engine.Tests;

/// <summary>
/// The check shared by every "one failing member is logged and the others go on" behaviour (listeners, callbacks,
/// routines, modules, handlers): the component is driven along its own path while one member fails, then the
/// log must hold the failure's line and the sibling member must have run. The log listener is always removed.
/// </summary>
public static class FailureIsolation
{
    /// <summary>
    /// Runs <paramref name="failAndDrive"/> (which makes one member of <paramref name="component"/> fail beside a
    /// sibling and drives the component), then asserts a <paramref name="level"/> line containing
    /// <paramref name="line"/> was logged and <paramref name="siblingRan"/> holds. Answers every line logged
    /// meanwhile, for checks of a component's own.
    /// </summary>
    public static IReadOnlyList<(LogLevel Level, string Message)> LoggedAndTheOthersGoOn(
        string component, Action failAndDrive, LogLevel level, string line, Func<bool> siblingRan)
    {
        var logged = new List<(LogLevel Level, string Message)>();
        void OnLog(LogLevel lineLevel, string message, string _)
        {
            lock (logged)
                logged.Add((lineLevel, message));
        }

        EngineLog.MessageReceived += OnLog;
        try
        {
            failAndDrive();
        }
        finally
        {
            EngineLog.MessageReceived -= OnLog;
        }

        Assert.True(siblingRan(), $"{component}: the others did not go on after the failure");
        Assert.True(logged.Exists(entry => entry.Level == level && entry.Message.Contains(line, StringComparison.Ordinal)),
            $"{component}: no {level} line containing \"{line}\"; logged: " + string.Join(" | ", logged.Select(entry => $"{entry.Level}: {entry.Message}")));
        return logged;
    }
}
