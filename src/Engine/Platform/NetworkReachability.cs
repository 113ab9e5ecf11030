using System.Net.NetworkInformation;

namespace Engine.Platform;

/// <summary>How the device reaches the internet, as a phone reports it.</summary>
public enum InternetReachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}

/// <summary>
/// Desktop stand-in: a machine with a working network interface is on a local-area network, unless a state is
/// pinned with <see cref="Reported"/> (as a run that tries a phone's network conditions does).
/// </summary>
public static class NetworkReachability
{
    /// <summary>The state reported instead of the machine's own; null reads the machine's interfaces.</summary>
    public static InternetReachability? Reported { get; set; }

    public static InternetReachability Current => Reported ??
        (NetworkInterface.GetIsNetworkAvailable() ? InternetReachability.ViaLocalAreaNetwork : InternetReachability.NotReachable);

    internal static void Reset() => Reported = null;
}
