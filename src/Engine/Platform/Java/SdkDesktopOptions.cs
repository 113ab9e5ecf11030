namespace Engine.Platform.Java;

/// <summary>Switches of the desktop SDK stand-in, set from the command line or by tests.</summary>
public static class SdkDesktopOptions
{
    /// <summary>How many installations fail before one succeeds (the retry path of a device with a flaky SDK).</summary>
    public static int FailingInstalls { get; set; }

    /// <summary>The network, while up, is reported as mobile data instead of Wi-Fi (to try what the game does on a metered line).</summary>
    public static bool MobileData { get; set; }

    internal static void Reset()
    {
        FailingInstalls = 0;
        MobileData = false;
    }
}
