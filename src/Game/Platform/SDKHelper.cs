/*
 * Forwards static calls from the scripts to the SDK fronts for accounts, analytics, support, the
 * store, the device, sharing and rating. Queries such as CanMakePurchases or GetCountry return
 * their answer directly, while a request such as a login or a purchase returns nothing and is
 * answered through a sink's event, so the listener should be added before the call. Those answers
 * need the fronts to have their sinks, which SDKModule.Init sets. The class holds no changing
 * state; beyond forwarding, it picks the login type, maps language codes and converts a few
 * results to plain numbers.
 */
using Engine.Platform;
using veltrane;

namespace Veltrane.GameFramework;

/// <summary>The scripts' one-line doors to the SDK fronts; the answers arrive as the sinks' events.</summary>
public static class SDKHelper
{
    /// <summary>
    /// Ordinal comparison makes the lookup exact: "zh_cn" gives SimplifiedChinese, but "zh_CN" is
    /// not found and ends up as English. English has no entry of its own because it is the
    /// fallback, so "en" takes the same path as an unknown code. A language missing here therefore
    /// shows up as English, not as an error.
    /// </summary>
    private static readonly Dictionary<string, VTLanguage> s_languages = new(StringComparer.Ordinal)
    {
        ["arab"] = VTLanguage.Arabic,
        ["fr"] = VTLanguage.French,
        ["de"] = VTLanguage.German,
        ["id"] = VTLanguage.Indonesian,
        ["it"] = VTLanguage.Italian,
        ["ja"] = VTLanguage.Japanese,
        ["ko"] = VTLanguage.Korean,
        ["pt"] = VTLanguage.Portuguese,
        ["ru"] = VTLanguage.Russian,
        ["zh_cn"] = VTLanguage.SimplifiedChinese,
        ["es"] = VTLanguage.Spanish,
        ["th"] = VTLanguage.Thai,
        ["zh_tw"] = VTLanguage.TraditionalChinese,
        ["tr"] = VTLanguage.Turkish,
    };

    // Accounts.

    /// <summary>Logs in again with the cached account when one is logged in, else with an express account.</summary>
    public static void SDKLogin() =>
        VTAccount.Instance.Login(VTAccount.Instance.IsUserLoggedIn() ? VTAccountType.OBAccountTypeCache : VTAccountType.OBAccountTypeExpress);

    /// <summary>
    /// Differs in name from SDKLogin only by case. This one uses the caller's account type as given
    /// and does not look at whether an account is logged in.
    /// </summary>
    public static void SdkLogin(VTAccountType type) => VTAccount.Instance.Login(type);

    public static void CreateNewExpressAccount() => VTAccount.Instance.CreateNewExpressAccount();

    public static void SDKLogout() => VTAccount.Instance.Logout();

    public static void SDKGetBindInfo() => VTAccount.Instance.GetBindInfo();

    public static void SDKBindOrLogin(VTAccountType type) => VTAccount.Instance.BindOrLogin(type);

    public static void SDKBindAccount(VTAccountType type) => VTAccount.Instance.BindAccount(type);

    // Core.

    public static void SetSDKLanguage(string lan) => VTSdk.Instance.setGameLanguage(GetSDKLanguageEnum(lan));

    /// <summary>The SDK language of a game language code (exact, case-sensitive); English for any code it does not know.</summary>
    public static VTLanguage GetSDKLanguageEnum(string lan) =>
        lan is not null && s_languages.TryGetValue(lan, out VTLanguage language) ? language : VTLanguage.English;

    public static void StartGameServer() => VTSdk.Instance.startGameServer();

    public static void EndGameServer() => VTSdk.Instance.endGameServer();

    /// <summary>
    /// The json goes on as given. SDKTraceDataHelper escapes each value when it builds the object
    /// for its own traces; a script that writes the text by hand has to escape its values itself.
    /// The channelType is the number of a VTDataChannelType member.
    /// </summary>
    public static void TraceData(string eventName, string json, int channelType) => VTSdk.Instance.TraceData(eventName, json, channelType);

    public static void LogUserInfoUpdate(string serverId, string userId, string userName, string userLevel, string userVipLevel, bool isPaidUser) =>
        VTSdk.Instance.LogUserInfoUpdate(serverId, userId, userName, userLevel, userVipLevel, isPaidUser);

    public static void LogNewUser(string uid) => VTSdk.Instance.LogNewUser(uid);

    // Analytics and attribution.

    public static void TAUserSet(VTUserTraceType type, string json) => VTThinkingGame.Instance.UserSet(type, json);

    public static string GetDistinctId() => VTThinkingGame.Instance.GetDistinctId();

    /// <summary>
    /// Takes an event token and no data. SDKModule sends InstallSuccessEventToken through here when
    /// the installation has succeeded.
    /// </summary>
    public static void Adjust_TrackEvent(string eventToken) => VTAdjust.Instance.trackEvent(eventToken);

    // Support and surveys.

    public static void ShowConversation() => VTHelpshift.Instance.ShowConversation();

    public static void ShowFAQs() => VTHelpshift.Instance.ShowFAQs();

    public static void RequestUnreadMessagesCount(bool isRemote) => VTHelpshift.Instance.RequestUnreadMessagesCount(isRemote);

    /// <summary>
    /// The outcome arrives as OnSubmitSuccessEvent or OnSubmitErrorEvent of OrbiskSurveyDelegate.
    /// </summary>
    public static void ShowSurvey(string hash, string param) => VTSurvey.Instance.showSurvey(hash, param);

    // Store.

    public static void StartHelper(string[] productIds) => VTPayment.Instance.StartHelper(productIds);

    public static void SetNonConsumptionProductIds(string[] productIds) => VTPayment.Instance.SetNonConsumptionProductIds(productIds);

    /// <summary>
    /// Answers at once, so a script can ask it before Buy, which returns nothing.
    /// </summary>
    public static bool CanMakePurchases() => VTPayment.Instance.CanMakePurchases();

    public static void Buy(string productId, string throughCargo) => VTPayment.Instance.Buy(productId, throughCargo);

    /// <summary>
    /// Reaches the three-argument overload of Buy, where the server id stands between the product
    /// and the cargo. All three are strings, so a wrong order compiles without a warning.
    /// </summary>
    public static void BuyWithServerId(string productId, string serverId, string throughCargo) => VTPayment.Instance.Buy(productId, serverId, throughCargo);

    public static void paymentServerApi(string purchaseDataJson) => VTPayment.Instance.paymentServerApi(purchaseDataJson);

    public static void checkOngoingSubscriptOrders() => VTPayment.Instance.checkOngoingSubscriptOrders();

    public static void TryCompleteUnPayOrder() => VTPayment.Instance.TryCompleteUnPayOrder();

    // Device.

    public static ulong GetFreeDiskSpaceBytesIOS() => VTSdkUtils.Instance.GetFreeDiskSpaceBytes(true);

    public static float getBatteryLevel() => (float)VTSdkUtils.Instance.GetBatteryLevel();

    public static bool getBatteryStateCharging() => VTSdkUtils.Instance.GetBatteryStateCharging();

    /// <summary>
    /// The scripts get the bare number behind the front's answer, so any script that compares it
    /// relies on those numbers staying the same.
    /// </summary>
    public static int getNetworkType() => (int)VTSdkUtils.Instance.GetNetworkType();

    public static string GetCountry() => VTSdkUtils.Instance.GetCountry();

    public static void OpenSystemSettingsStorage() => VTSdkUtils.Instance.OpenSystemSettingsStorage();

    public static void OpenSystemSettingsApp() => VTSdkUtils.Instance.OpenSystemSettingsApp();

    public static bool CheckSelfPermission(string permission) => VTSdkUtils.Instance.CheckSelfPermission(permission);

    /// <summary>
    /// Returns before the user's decision is known; the result comes through
    /// OrbiskSdkDelegate.OnRequestPermissionResultEvent and may be null. CheckSelfPermission, by
    /// contrast, answers directly.
    /// </summary>
    public static void RequestPermissions(string permission) => VTSdkUtils.Instance.RequestPermissions(permission);

    public static bool ShouldShowRequestPermissionRationale(string permission) => VTSdkUtils.Instance.ShouldShowRequestPermissionRationale(permission);

    public static void LaunchCamera() => VTSdkUtils.Instance.launchCamera();

    public static void LaunchPick() => VTSdkUtils.Instance.launchPick();

    /// <summary>
    /// The aspect pair comes first and the output pair second; all four are ints, so mixing them up
    /// is not caught at compile time.
    /// </summary>
    public static void SetCropParam(int aspectX, int aspectY, int outputX, int outputY) => VTSdkUtils.Instance.setCropParam(aspectX, aspectY, outputX, outputY);

    // Sharing and rating.

    public static void ShareImage2Facebook(string imagePath, string title, string des) => VTFacebook.Instance.shareMultipleLink(0, imagePath, title, des);

    public static void setTheme(string name) => VTAppRate.Instance.setTheme(name);

    public static void showAppRate() => VTAppRate.Instance.showAppRate();

    public static void gotoAppStore() => VTAppRate.Instance.gotoAppStore();

    public static void inAppReviewStore() => VTAppRate.Instance.inAppReviewStore();

    /// <summary>Checks the crash reporting end to end: a test line and a test exception go to the crash reporter.</summary>
    public static void LogDirError()
    {
        // A bare message with no type name in front, which tells this record apart from the next
        // one.
        CrashReporter.RecordException("crash-reporting check: a test message from SDKHelper.LogDirError");
        // Imitates an exception's text as type name, colon, message, starting with
        // "System.InvalidOperationException: ". No exception is created or thrown, so the caller
        // carries on and there is no stack trace to record from one.
        CrashReporter.RecordException($"{typeof(InvalidOperationException).FullName}: crash-reporting check: a test exception from SDKHelper.LogDirError");
    }
}
