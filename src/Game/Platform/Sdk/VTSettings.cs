using Engine.Assets;

namespace veltrane;

/// <summary>
/// The SDK's settings, a data asset of the built-in resources ("VTSettings"). The client reads the environment,
/// the store-provider switches and the four cloud-service switches that come with the first crash-reporting
/// service; the rest serves the packaging tools.
/// </summary>
public sealed class VTSettings : DataAsset
{
    public const string ResourceName = "VTSettings";

    private static VTSettings? s_instance;

    /// <summary>True in the development environment: the crash reporter runs in debug mode.</summary>
    public bool environment;
    public bool androidGoogleIabEnabled;
    public bool androidAmazonIabEnabled;
    public bool androidHuaweiIabEnabled;
    public bool androidMycardEnabled;
    public bool androidAdyenEnabled;
    public bool androidCloudAnalyticsEnabled;
    public bool androidRemoteConfigEnabled;
    public bool androidCloudMessagingEnabled;
    public bool androidDynamicLinksEnabled;

    /// <summary>The settings of the built-in resources, read once; empty settings when there are none.</summary>
    public static VTSettings Instance => s_instance ??= BuiltinResources.Load<VTSettings>(ResourceName) ?? new VTSettings();

    public static bool Environment => Instance.environment;

    public bool AnyCloudServiceEnabled =>
        androidCloudAnalyticsEnabled || androidRemoteConfigEnabled || androidCloudMessagingEnabled || androidDynamicLinksEnabled;

    internal static void Reset() => s_instance = null;
}
