using System.Diagnostics;

namespace Messaging.Tests.Support;

/// <summary>Runs Debian's ffmpeg (installed by test.sh) on files; the peer the voice codec is checked against.</summary>
public static class Ffmpeg
{
    public static void Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string argument in (string[])["-hide_banner", "-loglevel", "error", "-y", .. arguments])
            start.ArgumentList.Add(argument);
        using Process process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("ffmpeg " + string.Join(' ', arguments) + " failed: " + errors);
    }
}
