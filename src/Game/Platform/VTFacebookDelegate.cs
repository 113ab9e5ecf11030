/*
 * Receives the answers of the SDK's social calls and passes them on to listeners through static
 * events. Control enters through the interface methods, and each does nothing but invoke its
 * matching event with the arguments it was given, without checking, parsing or storing them. The
 * events belong to the class and not to an instance, so listeners can be attached before the
 * shared instance exists. The same events are also gathered in one array, which lets a single call
 * hand them all over for cleaning.
 */
using veltrane;

namespace Veltrane.GameFramework;

/// <summary>The social area's sink: each SDK answer raises the event of the same name.</summary>
public sealed class VTFacebookDelegate : VTFacebook.IDelegate
{
    public static readonly SDKEvent.SDKStringEvent OnFacebookAskPermissionSuccessEvent = new();
    public static readonly SDKEvent.SDKStringErrorEvent OnFacebookAskPermissionFailEvent = new();
    public static readonly SDKEvent.SDKVTSocialUserEvent OnGetUserDataSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnGetUserDataErrorEvent = new();
    public static readonly SDKEvent.SDKListVTFBFriendEvent OnGetGameFriendsSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnGetGameFriendsErrorEvent = new();
    public static readonly SDKEvent.SDKStringEvent OnGetFacebookGetGameFriendsObidEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnGetFacebookGetGameFriendsObidErrorEvent = new();
    public static readonly SDKEvent.SDKListVTFBFriendEvent OnGetGameInvitableFriendsSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnGetGameInvitableFriendsErrorEvent = new();
    public static readonly SDKEvent.SDKStringEvent OnSendGameRequestSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnSendGameRequestErrorEvent = new();
    public static readonly SDKEvent.SDKStringEvent OnShareSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnShareErrorEvent = new();
    public static readonly SDKEvent.SDKStringEvent OnOpenGraphStoryShareSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnOpenGraphStoryShareErrorEvent = new();
    public static readonly SDKEvent.SDKStringEvent OnGetPayloadSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnGetPayloadFailedEvent = new();

    /// <summary>
    /// Must stay below the event fields: static initialisers run in textual order, so an array
    /// placed above them would be filled with nulls. A new event has to be added here as well, or
    /// CleanEvent passes it by.
    /// </summary>
    private static readonly ISdkEvent[] s_events =
    [
        OnFacebookAskPermissionSuccessEvent, OnFacebookAskPermissionFailEvent, OnGetUserDataSuccessEvent, OnGetUserDataErrorEvent,
        OnGetGameFriendsSuccessEvent, OnGetGameFriendsErrorEvent, OnGetFacebookGetGameFriendsObidEvent, OnGetFacebookGetGameFriendsObidErrorEvent,
        OnGetGameInvitableFriendsSuccessEvent, OnGetGameInvitableFriendsErrorEvent, OnSendGameRequestSuccessEvent, OnSendGameRequestErrorEvent,
        OnShareSuccessEvent, OnShareErrorEvent, OnOpenGraphStoryShareSuccessEvent, OnOpenGraphStoryShareErrorEvent, OnGetPayloadSuccessEvent,
        OnGetPayloadFailedEvent,
    ];

    /// <summary>
    /// Lazy with only a factory runs it once even when several threads ask at the same time, so all
    /// of them get one object.
    /// </summary>
    private static readonly Lazy<VTFacebookDelegate> s_instance = new(() => new VTFacebookDelegate());

    public static VTFacebookDelegate Instance => s_instance.Value;

    /// <summary>
    /// Works on the static events alone, so it neither needs nor creates the instance.
    /// </summary>
    public static void CleanEvent() => SdkSinks.Clean(s_events);

    /// <summary>
    /// The JSON goes on as raw text; parsing it is left to the listeners.
    /// </summary>
    public void OnFacebookAskPermissionSuccess(string resultJson) => OnFacebookAskPermissionSuccessEvent.Invoke(resultJson);

    /// <summary>
    /// Two values travel here, the permission first and then the error, hence the event type that
    /// differs from the other failures.
    /// </summary>
    public void OnFacebookAskPermissionFail(string permission, VTError error) => OnFacebookAskPermissionFailEvent.Invoke(permission, error);

    /// <summary>
    /// The user can be null even on this success path and is passed on as it is, so listeners must
    /// check it.
    /// </summary>
    public void OnGetUserDataSuccess(VTSocialUser? user) => OnGetUserDataSuccessEvent.Invoke(user);

    public void OnGetUserDataError(VTError error) => OnGetUserDataErrorEvent.Invoke(error);

    public void OnGetGameFriendsSuccess(List<VTFBFriend> friends) => OnGetGameFriendsSuccessEvent.Invoke(friends);

    public void OnGetGameFriendsError(VTError error) => OnGetGameFriendsErrorEvent.Invoke(error);

    /// <summary>
    /// Unlike OnGetGameFriendsSuccess, this answer carries the friends as one string, not as a
    /// list.
    /// </summary>
    public void OnGetFacebookGetGameFriendsObid(string friends) => OnGetFacebookGetGameFriendsObidEvent.Invoke(friends);

    public void OnGetFacebookGetGameFriendsObidError(VTError error) => OnGetFacebookGetGameFriendsObidErrorEvent.Invoke(error);

    /// <summary>
    /// Shares its event type with OnGetGameFriendsSuccess, so a listener attached to the wrong one
    /// of the two still compiles.
    /// </summary>
    public void OnGetGameInvitableFriendsSuccess(List<VTFBFriend> friends) => OnGetGameInvitableFriendsSuccessEvent.Invoke(friends);

    public void OnGetGameInvitableFriendsError(VTError error) => OnGetGameInvitableFriendsErrorEvent.Invoke(error);

    public void OnSendGameRequestSuccess(string result) => OnSendGameRequestSuccessEvent.Invoke(result);

    public void OnSendGameRequestError(VTError error) => OnSendGameRequestErrorEvent.Invoke(error);

    public void OnShareSuccess(string result) => OnShareSuccessEvent.Invoke(result);

    public void OnShareError(VTError error) => OnShareErrorEvent.Invoke(error);

    public void OnOpenGraphStoryShareSuccess(string result) => OnOpenGraphStoryShareSuccessEvent.Invoke(result);

    public void OnOpenGraphStoryShareError(VTError error) => OnOpenGraphStoryShareErrorEvent.Invoke(error);

    /// <summary>
    /// This method and the next begin with a lower-case letter while their events do not, so a
    /// case-sensitive search for one name misses the other.
    /// </summary>
    public void onGetPayloadSuccess(string result) => OnGetPayloadSuccessEvent.Invoke(result);

    public void onGetPayloadFailed(VTError error) => OnGetPayloadFailedEvent.Invoke(error);
}
