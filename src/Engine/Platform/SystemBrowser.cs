using System.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// Opens web addresses in the desktop's browser through "xdg-open". Only absolute https addresses are opened, and
/// the address is handed over as one argument of a directly started process, never through a shell.
/// </summary>
public static class SystemBrowser
{
    public const string Opener = "xdg-open";

    /// <summary>Starts the browser on <paramref name="url"/>; false (and a log line) when it is refused or cannot start.</summary>
    public static bool Open(string? url)
    {
        if (!IsOpenable(url, out Uri? address))
        {
            EngineLog.Error($"Not opening \"{url}\": only absolute https addresses are opened");
            return false;
        }
        var start = new ProcessStartInfo(Opener) { UseShellExecute = false };
        start.ArgumentList.Add(address!.AbsoluteUri);
        try
        {
            using Process? process = Process.Start(start);
            EngineLog.Info($"Opening {address.AbsoluteUri} in the browser");
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Error($"Could not open {address.AbsoluteUri}: {Opener} did not start ({e.Message})");
            return false;
        }
    }

    public static bool IsOpenable(string? url, out Uri? address) =>
        Uri.TryCreate(url, UriKind.Absolute, out address)
        && address.Scheme == Uri.UriSchemeHttps
        && address.Host.Length > 0;
}
