namespace Engine.Platform.Java;

/// <summary>Switches of the desktop SDK stand-in, set from the command line or by tests.</summary>
public static class SdkDesktopOptions
{
    /// <summary>How many installations fail before one succeeds (the retry path of a device with a flaky SDK).</summary>
    public static int FailingInstalls { get; set; }

    internal static void Reset() => FailingInstalls = 0;
}
