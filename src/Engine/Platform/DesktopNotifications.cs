using System.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// Shows a notification that fell due on the desktop's notification service through "notify-send" (Debian's
/// libnotify-bin) where it is installed, else only logs it. The title and text go as arguments of a directly
/// started process after "--", never through a shell, so no text can become a command or an option.
/// </summary>
internal static class DesktopNotifications
{
    /// <summary>The program that shows notifications, looked up on PATH each time.</summary>
    public const string Program = "notify-send";

    public static void Show(LocalNotification notification)
    {
        string shown = $"[notification] {notification.Id} \"{notification.Title}\" fell due: {notification.Text}";
        if (FindOnPath(Program) is not { } program)
        {
            EngineLog.Info($"{shown} (not shown: {Program} is not installed)");
            return;
        }
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (string argument in new[] { "--", notification.Title, notification.Text })
            start.ArgumentList.Add(argument);
        try
        {
            var process = new Process { StartInfo = start, EnableRaisingEvents = true };
            process.Exited += (_, _) =>
            {
                if (process.ExitCode != 0)
                    EngineLog.Warning($"[notification] {notification.Id}: {Program} ended with {process.ExitCode} (is a notification service running?)");
                process.Dispose();
            };
            process.Start();
            EngineLog.Info(shown);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning($"{shown} (not shown: {Program} did not start: {e.Message})");
        }
    }

    /// <summary>The first executable file of that name in the folders of PATH; null when there is none.</summary>
    private static string? FindOnPath(string program)
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, program);
            if (IsExecutable(candidate))
                return candidate;
        }
        return null;
    }

    private static bool IsExecutable(string path) =>
        !OperatingSystem.IsWindows() && File.Exists(path) && (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
}
