namespace Engine.Platform.Java;

/// <summary>The analytics service ("com.veltrane.sdk.marnu3d.VTThinkinggameWrapper"): events and user sets are traced.</summary>
internal sealed class SdkAnalyticsHost : SdkHostClass
{
    public const string ClassName = "com.veltrane.sdk.marnu3d.VTThinkinggameWrapper";

    public SdkAnalyticsHost() : base(ClassName)
    {
        Define("traceEvent", args => Trace("traceEvent", Text(args, 0), null, Text(args, 1)));
        Define("userSet", args => Trace("userSet", null, null, Int(args, 0), Text(args, 1)));
        Define("getDistinctId", _ => DeviceInfo.DeviceId("analytics", Storage.AppFolders.Data));
    }
}

/// <summary>The attribution service ("com.veltrane.sdk.marnu3d.VTAdjustWrapper"): events are traced; no campaign brought this install.</summary>
internal sealed class SdkAttributionHost : SdkHostClass
{
    public const string ClassName = "com.veltrane.sdk.marnu3d.VTAdjustWrapper";

    public SdkAttributionHost() : base(ClassName)
    {
        Define("adjustTrackEvent", args => Trace("adjustTrackEvent", Text(args, 0), null));
        Define("getAdjustId", _ => string.Empty);
        Define("getCampaign", _ => string.Empty);
        Define("isHighQualityUserFromAds", _ => false);
    }
}

/// <summary>The second analytics service ("com.veltrane.sdk.marnu3d.VTGoogleAnalyticsWrapper"): events and user properties are traced.</summary>
internal sealed class SdkWebAnalyticsHost : SdkHostClass
{
    public const string ClassName = "com.veltrane.sdk.marnu3d.VTGoogleAnalyticsWrapper";

    public SdkWebAnalyticsHost() : base(ClassName)
    {
        Define("traceEvent", args => Trace("traceEvent", Text(args, 0), null, Text(args, 1)));
        Define("setUserProperties", args => Trace("setUserProperties", null, null, Text(args, 0)));
    }
}
