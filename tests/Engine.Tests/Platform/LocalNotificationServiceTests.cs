/*
 * Checks that a scheduled notification falls due at its time, reaches the notification program and
 * delivers its intent, and that cancelled or replaced ones do not. The constructor collects log
 * lines and intents and points PATH at a folder inside the engine's root; InstallNotifier fills
 * that folder for the test that wants a program. Tests send through LocalNotificationService and
 * step the host with HostWait until an intent arrives. PATH belongs to the whole process, so
 * Dispose puts the old value back.
 */
using System.Diagnostics;
using Engine.Platform;
using Engine.Tests.Assets;

namespace Engine.Tests.Platform;

/// <summary>
/// Scheduled local notifications falling due while the client runs, shown through a stand-in "notify-send" on the
/// PATH that writes each argument it gets on a line of its own (or through none).
/// </summary>
[Collection("Engine")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LocalNotificationServiceTests : IDisposable
{
    private readonly EngineFixture m_engine = new();
    private readonly List<string> m_intents = new();
    private readonly List<string> m_log = new();
    /// <summary>
    /// Read before the constructor replaces PATH, which makes it the value to restore.
    /// </summary>
    private readonly string? m_path = Environment.GetEnvironmentVariable("PATH");

    public LocalNotificationServiceTests()
    {
        EngineLog.MessageReceived += OnLog;
        LocalNotificationService.RegisterChannel(new NotificationChannel("Default", "Default Channel", NotificationImportance.Default, "Generic"));
        LocalNotificationService.NotificationReceived += m_intents.Add;
        Directory.CreateDirectory(Tools);
        // PATH holds this one folder and nothing else, so a real notification program on the
        // machine cannot be found.
        Environment.SetEnvironmentVariable("PATH", Tools);
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        Environment.SetEnvironmentVariable("PATH", m_path);
        m_engine.Dispose();
    }

    private void OnLog(LogLevel level, string message, string stackTrace) => m_log.Add(message);

    private string Tools => Path.Combine(m_engine.Root, "bin");

    private string Arguments => Path.Combine(m_engine.Root, "arguments");

    private void InstallNotifier()
    {
        string script = Path.Combine(Tools, DesktopNotifications.Program);
        // The output is written under a temporary name and then renamed, so once the arguments
        // file exists it is complete. /bin/mv is spelled out because PATH no longer leads to it.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{Arguments}.tmp'\n/bin/mv '{Arguments}.tmp' '{Arguments}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// The channel id must match the one registered in the constructor; the due time counts from
    /// the moment of this call.
    /// </summary>
    private static LocalNotification Due(int id, double seconds, string title, string text, string intent) =>
        new(id, "Default", title, text, DateTime.Now.AddSeconds(seconds), "small", "large", intent);

    [Fact]
    public void A_notification_falls_due_at_its_time_is_shown_with_its_texts_as_plain_arguments_and_delivers_its_intent()
    {
        InstallNotifier();
        // The leading dash would be read as an option without the "--" before it, and the
        // substitutions would create a file named pwned if a shell expanded them.
        string title = "-v $(touch pwned) `touch pwned`";
        var clock = Stopwatch.StartNew();
        LocalNotificationService.Send(Due(1, 0.4, title, "text; touch pwned", "open:mail"));

        Assert.True(HostWait.Until(m_engine.Host, () => m_intents.Count > 0));
        // Not before its time (the frames are stepped as fast as they go).
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.39, 10);
        Assert.Equal(["open:mail"], m_intents);
        Assert.Empty(LocalNotificationService.Scheduled);
        Assert.Equal("[]", File.ReadAllText(LocalNotificationService.FilePath));

        // The program runs as a process of its own and may finish after the intent was delivered,
        // hence the wait.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(Arguments), 5000));
        Assert.Equal(["--", title, "text; touch pwned"], File.ReadAllLines(Arguments));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
    }

    [Fact]
    public void Without_a_notification_program_the_notification_is_logged_and_its_intent_still_delivered()
    {
        LocalNotificationService.Send(Due(2, 0, "Troops ready", "Your troops are back", "troops"));
        Assert.True(HostWait.Until(m_engine.Host, () => m_intents.Count > 0));
        Assert.Equal(["troops"], m_intents);
        // The prefix stops at "(not shown:", so the test does not depend on the wording of the
        // reason.
        Assert.Contains(m_log, line => line.StartsWith("[notification] 2 \"Troops ready\" fell due: Your troops are back (not shown:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cancelled_or_replaced_notification_never_falls_due()
    {
        LocalNotificationService.Send(Due(1, 0.2, "t", "m", "cancelled"));
        LocalNotificationService.Send(Due(2, 0.2, "t", "m", "replaced"));
        // Cancels ids 1 and 2 alike, whatever their intents say; the replacing happens below,
        // where id 3 is sent twice.
        LocalNotificationService.CancelAll();
        LocalNotificationService.Send(Due(3, 0.2, "t", "m", "first"));
        LocalNotificationService.Send(Due(3, 0.6, "t", "m", "second"));

        Assert.True(HostWait.Until(m_engine.Host, () => m_intents.Count > 0));
        // The condition is never met, so this steps the host for a further 0.3 seconds and gives
        // an unwanted notification time to show up.
        HostWait.Until(m_engine.Host, () => false, timeoutSeconds: 0.3);
        Assert.Equal(["second"], m_intents);
    }
}
