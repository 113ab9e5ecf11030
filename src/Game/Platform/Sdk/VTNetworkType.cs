/*
 * VTSdkUtils.ToNetworkType casts 0 to 5 straight to these members.
 */
namespace veltrane;

public enum VTNetworkType
{
    VTNetworkTypeNone = 0,
    VTNetworkTypeWifi = 1,
    VTNetworkTypeWWAN2G = 2,
    VTNetworkTypeWWAN3G = 3,
    VTNetworkTypeWWAN4G = 4,
    VTNetworkTypeWWAN5G = 5,
    VTNetworkTypeUnknown = 99,
}
