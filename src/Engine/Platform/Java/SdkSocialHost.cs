namespace Engine.Platform.Java;

/// <summary>
/// The social network's wrapper ("com.veltrane.sdk.marnu3d.VTFacebookWrapper") on the desktop: no one is signed in,
/// so every request answers its error, except shares, which end as "sdk/outcomes.json" says (a success answers a
/// made-up post id); its analytics events are traced.
/// </summary>
internal sealed class SdkSocialHost : SdkHostClass
{
    public const string ClassName = "com.veltrane.sdk.marnu3d.VTFacebookWrapper";

    private int m_posts;

    public SdkSocialHost() : base(ClassName)
    {
        Define("hasPermission", _ => false);
        Define("askPermission", args => Answer("OnFacebookAskPermissionFail", ("message", Text(args, 0)), ("error", Unavailable("askPermission"))));
        Fails("getUserData", "OnGetUserDataError");
        Fails("getGameFriends", "OnGetGameFriendsError");
        Fails("getObUsersByFBFriends", "OnGetFacebookGetGameFriendsObidError");
        Fails("getGameInvitableFriends", "OnGetGameInvitableFriendsError");
        Fails("sendGameRequest", "OnSendGameRequestError");
        Fails("sendGameRequestWithPlatformId", "OnSendGameRequestError");
        foreach (string share in new[] { "shareLink", "shareImage", "shareMultipleLink" })
            Define(share, _ => Conclude(SdkOutcomes.Read().Share, share, "OnShareError",
                succeed: () => Answer("OnShareSuccess", ("post_id", $"desktop-post-{++m_posts}")),
                unavailable: $"{share}: no social account on the desktop; {SdkOutcomes.FileName} in the SDK's data folder can choose an outcome"));
        Fails("getPayload", "onGetPayloadFailed");
        Define("logEvent", args => Trace("logEvent", Text(args, 0), null, args.Skip(1).ToArray()));
        Define("logPurchase", args => Trace("logPurchase", null, null, Number(args, 0), Text(args, 1), Text(args, 2)));
    }

    private void Fails(string method, string callback) => Define(method, _ => Answer(callback, ("error", Unavailable(method))));

    private static string Unavailable(string method) => ErrorText(NotAvailable, $"{method}: no social account on the desktop");
}
