/*
 * Maps the social network's callbacks to typed listener calls. VTFacebook.SetDelegate registers
 * the table with SdkFront, and an entry then picks the members it needs and converts them where
 * the listener expects objects: a profile through VTSocialUser, friend lists through VTFBFriend.
 * Other results are handed over as plain text for the listener to interpret.
 */
namespace veltrane;

public sealed partial class VTFacebook
{
    /// <summary>
    /// Keys follow the SDK's names, including the lower-case "on" of the two payload callbacks.
    /// Which member holds the result differs: "message" for most answers, "post_id" for shares and
    /// "payload" for payloads.
    /// </summary>
    private static readonly SdkDispatchTable<IDelegate> s_dispatch = new(new()
    {
        ["OnFacebookAskPermissionSuccess"] = (l, c) => l.OnFacebookAskPermissionSuccess(c.Members.Text("message")),
        ["OnFacebookAskPermissionFail"] = (l, c) => l.OnFacebookAskPermissionFail(c.Members.Text("message"), c.Error()),
        ["OnGetUserDataSuccess"] = (l, c) => l.OnGetUserDataSuccess(VTSocialUser.FromMessage(c.Members.Text("message"))),
        ["OnGetUserDataError"] = (l, c) => l.OnGetUserDataError(c.Error()),
        ["OnGetGameFriendsSuccess"] = (l, c) => l.OnGetGameFriendsSuccess(VTFBFriend.FromMessages(c.Members.Text("message"))),
        ["OnGetGameFriendsError"] = (l, c) => l.OnGetGameFriendsError(c.Error()),
        ["OnGetFacebookGetGameFriendsObid"] = (l, c) => l.OnGetFacebookGetGameFriendsObid(c.Members.Text("message")),
        ["OnGetFacebookGetGameFriendsObidError"] = (l, c) => l.OnGetFacebookGetGameFriendsObidError(c.Error()),
        ["OnGetGameInvitableFriendsSuccess"] = (l, c) => l.OnGetGameInvitableFriendsSuccess(VTFBFriend.FromMessages(c.Members.Text("message"))),
        ["OnGetGameInvitableFriendsError"] = (l, c) => l.OnGetGameInvitableFriendsError(c.Error()),
        ["OnSendGameRequestSuccess"] = (l, c) => l.OnSendGameRequestSuccess(c.Text),
        ["OnSendGameRequestError"] = (l, c) => l.OnSendGameRequestError(c.Error()),
        ["OnShareSuccess"] = (l, c) => l.OnShareSuccess(c.Members.Text("post_id")),
        ["OnShareError"] = (l, c) => l.OnShareError(c.Error()),
        ["OnOpenGraphStoryShareSuccess"] = (l, c) => l.OnOpenGraphStoryShareSuccess(c.Members.Text("post_id")),
        ["OnOpenGraphStoryShareError"] = (l, c) => l.OnOpenGraphStoryShareError(c.Error()),
        ["onGetPayloadSuccess"] = (l, c) => l.onGetPayloadSuccess(c.Members.Text("payload")),
        ["onGetPayloadFailed"] = (l, c) => l.onGetPayloadFailed(c.Error()),
    });

    /// <summary>The social area's answers, in the SDK's order.</summary>
    public interface IDelegate
    {
        void OnFacebookAskPermissionSuccess(string resultJson);

        /// <summary>
        /// The permission is read from the member "message"; the error is built separately from the
        /// same callback.
        /// </summary>
        void OnFacebookAskPermissionFail(string permission, VTError error);

        /// <summary>
        /// The user may be null, so a success callback still needs a null check.
        /// </summary>
        void OnGetUserDataSuccess(VTSocialUser? user);

        void OnGetUserDataError(VTError error);

        /// <summary>
        /// The list can be shorter than the SDK's array: reading stops at the first faulty friend
        /// and keeps those before it. An empty list therefore does not prove that the player has no
        /// friends.
        /// </summary>
        void OnGetGameFriendsSuccess(List<VTFBFriend> friends);

        void OnGetGameFriendsError(VTError error);

        /// <summary>
        /// Unlike the two friend lists, this answer stays an unparsed text.
        /// </summary>
        void OnGetFacebookGetGameFriendsObid(string friends);

        void OnGetFacebookGetGameFriendsObidError(VTError error);

        void OnGetGameInvitableFriendsSuccess(List<VTFBFriend> friends);

        void OnGetGameInvitableFriendsError(VTError error);

        /// <summary>
        /// Receives c.Text rather than a member taken from c.Members, so the listener has to parse
        /// it if it needs single fields.
        /// </summary>
        void OnSendGameRequestSuccess(string result);

        void OnSendGameRequestError(VTError error);

        /// <summary>
        /// The result is the member "post_id" of the answer.
        /// </summary>
        void OnShareSuccess(string result);

        void OnShareError(VTError error);

        void OnOpenGraphStoryShareSuccess(string result);

        void OnOpenGraphStoryShareError(VTError error);

        void onGetPayloadSuccess(string result);

        void onGetPayloadFailed(VTError error);
    }
}
