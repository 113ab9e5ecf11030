using System.Net.NetworkInformation;

namespace Engine.Platform;

/// <summary>How the device reaches the internet, as a phone reports it.</summary>
public enum InternetReachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}

/// <summary>Desktop stand-in: a machine with a working network interface is on a local-area network.</summary>
public static class NetworkReachability
{
    public static InternetReachability Current =>
        NetworkInterface.GetIsNetworkAvailable() ? InternetReachability.ViaLocalAreaNetwork : InternetReachability.NotReachable;
}
