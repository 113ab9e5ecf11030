namespace veltrane;

/// <summary>The attribution service: events by their six-character tokens, the install's id and campaign.</summary>
public sealed class VTAdjust
{
    private static readonly Lazy<VTAdjust> s_instance = new(() => new VTAdjust());

    private VTAdjust()
    {
    }

    public static VTAdjust Instance => s_instance.Value;

    private AndroidWrapper Wrapper { get; } = new("com.veltrane.sdk.marnu3d.VTAdjustWrapper");

    public void trackEvent(string eventToken)
    {
        if (!SdkFront.Refuses(eventToken, "trackEvent `eventToken` must not be empty."))
            Wrapper.Call("adjustTrackEvent", eventToken);
    }

    /// <summary>The service starts with the SDK on this platform.</summary>
    public void initAdjustSDK() => SdkFront.Log("Adjust SDK init");

    public string getADID() => Wrapper.Call<string>("getAdjustId") ?? string.Empty;

    public string getCampaign() => Wrapper.Call<string>("getCampaign") ?? string.Empty;

    public bool isHighQualityUserFromAds() => Wrapper.Call<bool>("isHighQualityUserFromAds");
}
