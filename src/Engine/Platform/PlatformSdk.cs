using Engine.Scene;

namespace Engine.Platform;

/// <summary>
/// Stand-in for the platform SDK's installation: there is nothing to install on the desktop, so the install
/// succeeds, but, as on a phone, the answer arrives on a later frame and never inside the call.
/// </summary>
public static class PlatformSdk
{
    /// <summary>When set, the next installs fail with this message (for exercising the retry path).</summary>
    public static string? SimulatedInstallError { get; set; }

    public static void Install(Action<bool, string> onInstalled)
    {
        ArgumentNullException.ThrowIfNull(onInstalled);
        string? error = SimulatedInstallError;
        MainThreadQueue.Post(() => onInstalled(error is null, error ?? string.Empty));
    }

    internal static void Reset() => SimulatedInstallError = null;
}
