/*
 * Translates the core callbacks of the Java side into calls on VTSdk.IDelegate. VTSdk.SetDelegate
 * registers the delegate together with Dispatch; a callback's name then selects the entry that
 * reads its members and calls the delegate. The helpers below turn raw numbers and nested text
 * into values the delegate can rely on, so that unknown numbers become 0 or Unkown.
 */
namespace veltrane;

public sealed partial class VTSdk
{
    /// <summary>
    /// The keys are the Java side's callback names and must match exactly, including the lower-case
    /// clipPhotoPath ones.
    /// </summary>
    internal static readonly SdkDispatchTable<IDelegate> Dispatch = new(new()
    {
        ["OnSdkInstallSuccess"] = (l, _) => l.OnSdkInstallSuccess(string.Empty),
        ["OnSdkInstallError"] = (l, c) => l.OnSdkInstallError(c.Error()),
        ["OnSdkReceiveNotificationMessage"] = (l, c) => l.OnReceiveNotificationMessage(
            c.Members.Text("channel"), AppState(c.Members.Int("appState")), c.Members.Text("message")),
        ["OnPushNotificationClickBack"] = (l, c) => l.OnPushNotificationClickBack(c.Members.Text("pushMessage")),
        ["OnNotificationAuthorizationStatus"] = (l, c) => l.OnNotificationAuthorizationStatus(NotificationStatus(c.Members.Int("status"))),
        ["OnGetNotificationAuthorizationStatus"] = (l, c) => l.OnGetNotificationAuthorizationStatus(NotificationStatus(c.Members.Int("status"))),
        ["OnSdkPushRegisterReadyMessage"] = (l, c) => l.OnSdkPushRegisterReadyMessage(c.Members.Flag("isRegister"), c.Members.Text("pushToken")),
        ["OnReceiveMarketingMessage"] = (l, c) => l.OnReceiveMarketingMessage(c.Text),
        ["OnRequestPermissionResult"] = (l, c) => l.OnRequestPermissionResult(PermissionResult(c.Members)),
        ["OnQueryDeviceLevelSuccess"] = (l, c) => l.OnQueryDeviceLevelSuccess(c.Members.Text("query_result")),
        ["OnQueryDeviceLevelFail"] = (l, _) => l.OnQueryDeviceLevelFail(),
        ["clipPhotoPathSuccess"] = (l, c) => l.clipPhotoPathSuccess(c.Members.Text("path")),
        ["clipPhotoPathFailed"] = (l, c) => l.clipPhotoPathFailed(c.Error()),
    });

    /// <summary>The core area's answers, in the SDK's order.</summary>
    public interface IDelegate
    {
        /// <summary>
        /// The config is an empty string on every call from Dispatch, which ignores the callback's
        /// content.
        /// </summary>
        void OnSdkInstallSuccess(string config);

        void OnSdkInstallError(VTError error);

        /// <summary>
        /// Despite its name, isAppInForeground is a number from 0 to 3, already limited by
        /// AppState.
        /// </summary>
        void OnReceiveNotificationMessage(string channel, int isAppInForeground, string message);

        void OnPushNotificationClickBack(string message);

        void OnNotificationAuthorizationStatus(VTNotificationAuthorizationStatus status);

        void OnGetNotificationAuthorizationStatus(VTNotificationAuthorizationStatus status);

        /// <summary>
        /// Dispatch has no entry for this one, so do not wait for it.
        /// </summary>
        void OnRequestIDFATrackingAuthorization(VTIDFAAuthorizationStatus status);

        void OnSdkPushRegisterReadyMessage(bool isRegister, string pushToken);

        /// <summary>
        /// Receives the callback's whole text unparsed, unlike its neighbours, which get single
        /// members.
        /// </summary>
        void OnReceiveMarketingMessage(string message);

        void OnRequestPermissionResult(Dictionary<string, object?>? result);

        void OnQueryDeviceLevelSuccess(string message);

        void OnQueryDeviceLevelFail();

        void clipPhotoPathSuccess(string path);

        void clipPhotoPathFailed(VTError error);
    }

    /// <summary>
    /// Keeps 1 to 3 and turns anything else into 0: 2 stays 2, 7 becomes 0.
    /// </summary>
    private static int AppState(int state) => state is >= 1 and <= 3 ? state : 0;

    /// <summary>
    /// The range check comes before the cast because C# would accept any int: 4 would become an
    /// undefined member instead of Unkown.
    /// </summary>
    private static VTNotificationAuthorizationStatus NotificationStatus(int status) =>
        status is >= 1 and <= 3 ? (VTNotificationAuthorizationStatus)status : VTNotificationAuthorizationStatus.Unkown;

    /// <summary>"permissions" is a text holding an object; null when the member is null or its text is not an object.</summary>
    private static Dictionary<string, object?>? PermissionResult(Dictionary<string, object?> members)
    {
        // Only a member that is present and null returns here; a missing one goes on to Text
        // below.
        if (members.TryGetValue("permissions", out object? value) && value is null)
            return null;
        // The text is parsed a second time because the object arrives as a string; valid JSON of
        // another kind, such as "[1]", fails the cast and gives null.
        return Engine.Json.JsonTree.TryParse(members.Text("permissions"), out object? tree) ? tree as Dictionary<string, object?> : null;
    }
}
