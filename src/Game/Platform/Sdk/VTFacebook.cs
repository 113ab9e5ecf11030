/*
 * Passes social-network requests to the Android SDK through a single lazily created instance and
 * its wrapper. Requests return nothing and are answered through the IDelegate registered with
 * SetDelegate; HasPermission alone returns its result directly. Several methods first run their
 * required texts through SdkFront.Refuses, which reports the given message and returns true when
 * the call must not go on.
 */
namespace veltrane;

/// <summary>The social network: permissions, the player's profile and friends, game requests, sharing and its analytics events.</summary>
public sealed partial class VTFacebook
{
    /// <summary>
    /// Names to give to HasPermission and AskPermission, which pass the text on unchanged.
    /// </summary>
    public static readonly string PUBLISH_PERMISSION = "public_profile";
    public static readonly string FRIENDS_PERMISSION = "user_friends";
    public static readonly string USERLINK_PERMISSION = "user_link";

    private static readonly Lazy<VTFacebook> s_instance = new(() => new VTFacebook());

    private VTFacebook()
    {
    }

    public static VTFacebook Instance => s_instance.Value;

    private AndroidWrapper Wrapper { get; } = new("com.veltrane.sdk.marnu3d.VTFacebookWrapper");

    public VTFacebook SetDelegate(IDelegate sdkDelegate)
    {
        SdkFront.SetDelegate(Wrapper, sdkDelegate, s_dispatch, " `sdkDelegate` must not be null.");
        return this;
    }

    /// <summary>
    /// Asks the wrapper and returns at once, whereas AskPermission starts a request that ends in
    /// one of the OnFacebookAskPermission callbacks.
    /// </summary>
    public bool HasPermission(string name) => Wrapper.Call<bool>("hasPermission", name);

    public void AskPermission(string name) => Wrapper.Call("askPermission", name);

    public void GetUserData() => Wrapper.Call("getUserData");

    public void GetGameFriends() => Wrapper.Call("getGameFriends");

    public void GetObUsersByFBFriends() => Wrapper.Call("getObUsersByFBFriends");

    public void GetGameInvitableFriends() => Wrapper.Call("getGameInvitableFriends");

    public void SendGameRequest(string message)
    {
        if (!SdkFront.Refuses(message, "SendGameRequest `message` must not be empty."))
            Wrapper.Call("sendGameRequest", message);
    }

    public void SendGameRequestWithPlatformId(string platformId, string message)
    {
        // The || stops at the first refusal: with an empty platformId the message is not checked,
        // so one call logs one reason at most.
        if (SdkFront.Refuses(platformId, "SendGameRequestWithPlatformId `platformId` must not be empty.")
            || SdkFront.Refuses(message, "SendGameRequestWithPlatformId `message` must not be empty."))
            return;
        Wrapper.Call("sendGameRequestWithPlatformId", platformId, message);
    }

    public void ShareLink(string url)
    {
        if (!SdkFront.Refuses(url, "ShareLink `url` must not be empty."))
            Wrapper.Call("shareLink", url);
    }

    public void ShareImage(string imagePath)
    {
        if (!SdkFront.Refuses(imagePath, "ShareImage `imagePath` must not be empty."))
            Wrapper.Call("shareImage", imagePath);
    }

    /// <summary>
    /// Shares the wrapper method "shareMultipleLink" with the payload variant. That method is
    /// called with five arguments in both cases, so this one fills the last place with an empty
    /// string; dropping it would ask for a four-argument method.
    /// </summary>
    public void shareMultipleLink(int type, string imgPath, string title, string content)
    {
        SdkFront.Log($"type:{type} imgPath:{imgPath} title:{title} content:{content}");
        Wrapper.Call("shareMultipleLink", type, imgPath, title, content, string.Empty);
    }

    /// <summary>
    /// The payload travels as the fifth argument, and getPayload is the call that asks for one,
    /// answered through onGetPayloadSuccess or onGetPayloadFailed.
    /// </summary>
    public void shareMultipleLinkWithPayload(int type, string imgPath, string title, string content, string payload)
    {
        SdkFront.Log($"type:{type} imgPath:{imgPath} title:{title} content:{content} payLoad:{payload}");
        Wrapper.Call("shareMultipleLink", type, imgPath, title, content, payload);
    }

    public void getPayload()
    {
        SdkFront.Log("use getPayload.");
        Wrapper.Call("getPayload");
    }

    public void LogEvent(string eventName)
    {
        if (!SdkFront.Refuses(eventName, "LogEvent `eventName` must not be empty."))
            Wrapper.Call("logEvent", eventName);
    }

    /// <summary>
    /// Only the event name is checked; the parameters go to the wrapper as given. Both overloads
    /// use the wrapper name "logEvent" and differ in the number of arguments.
    /// </summary>
    public void LogEvent(string eventName, string parameters)
    {
        if (!SdkFront.Refuses(eventName, "LogEvent `eventName` must not be empty."))
            Wrapper.Call("logEvent", eventName, parameters);
    }

    /// <summary>Purchases without parameters are logged by the store itself on this platform.</summary>
    public void logPurchase(double amount, string currency)
    {
    }

    /// <summary>
    /// Calls the wrapper's "logPurchase" in spite of the longer name here. This is the variant that
    /// reaches the SDK, since logPurchase itself does nothing.
    /// </summary>
    public void logPurchaseParameters(double amount, string currency, string parameters) => Wrapper.Call("logPurchase", amount, currency, parameters);

    /// <summary>The other mobile platform delivers answers to a node; this one needs nothing.</summary>
    public void SetNodeAndDelegate(string nodeName, IDelegate sdkDelegate)
    {
    }
}
