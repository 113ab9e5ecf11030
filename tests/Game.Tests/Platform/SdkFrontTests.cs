/*
 * Calls the C# fronts directly, with a CoreEngine for each test and no game module in between. A
 * refusal shows at once as a log line, gathered in m_log. Answers from the Java side come later
 * through the static events of the Orbisk delegates, so those tests add a listener, set the
 * delegate on the front, make the call and step frames until the answer is there. Traces are read
 * back from what the desktop side recorded.
 */
using Engine;
using Veltrane.GameFramework.Tests.Core;
using veltrane;

namespace Veltrane.GameFramework.Tests.Platform;

/// <summary>The fronts against the desktop Java side: argument checks, store providers, traces.</summary>
[Collection("Engine")]
public sealed class SdkFrontTests : IDisposable
{
    private readonly CoreEngine m_engine = new();
    private readonly List<string> m_log = new();

    /// <summary>
    /// The engine is made by its field initialiser before this runs, so lines logged while it
    /// starts are not in m_log.
    /// </summary>
    public SdkFrontTests() => EngineLog.MessageReceived += OnLog;

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and collecting
        // the lines of later tests. Leaving before the engine is disposed also keeps its closing
        // lines out.
        EngineLog.MessageReceived -= OnLog;
        m_engine.Dispose();
    }

    private void OnLog(LogLevel level, string message, string stackTrace) => m_log.Add(message);

    /// <summary>
    /// Pairs each refused call with the whole line it logs. Contains on the list compares entire
    /// strings, so the double spaces and backticks, which differ from front to front, must match
    /// exactly. The calls are lambdas so that each Instance is used in the test body, once the
    /// engine exists, and not while the data is collected. The Install entry holds only while VTSdk
    /// has no delegate set.
    /// </summary>
    public static TheoryData<string, Action> RefusedCalls => new()
    {
        { "[vt]  `productId` must not be empty.", () => VTPayment.Instance.Buy("", "cargo") },
        { "[vt] SendGameRequestWithPlatformId `message` must not be empty.", () => VTFacebook.Instance.SendGameRequestWithPlatformId("id", "") },
        { "[vt] trackEvent `eventToken` must not be empty.", () => VTAdjust.Instance.trackEvent("") },
        { "[vt] TraceData eventName is null", () => VTSdk.Instance.TraceData("", "{}", 2) },
        { "[vt] LogUserLogin uid is null", () => VTSdk.Instance.LogUserLogin("") },
        { "[vt] SetCustomTags tagsJson is null", () => VTHelpshift.Instance.SetCustomTags("") },
        { "[vt] `sdkDelegate` must not be null.", () => VTSdk.Instance.SetDelegate(null!) },
        { "[vt]  `sdkDelegate` must not be null.", () => VTAccount.Instance.SetDelegate(null!) },
        { "[vt] sdkDelegate must not be null.", () => VTAppRate.Instance.SetDelegate(null!) },
        { "[vt]  Delegate not set, please call VTSdk.SetDelegate() first.", () => VTSdk.Instance.Install() },
    };

    [Theory]
    [MemberData(nameof(RefusedCalls))]
    public void A_refused_call_logs_the_front_s_own_line(string line, Action call)
    {
        call();
        Assert.Contains(line, m_log);
    }

    [Fact]
    public void A_refused_trace_reaches_no_Java_method()
    {
        // The front and the helper above it are both tried with an empty event name; a refusal
        // leaves no trace file at all, not even an empty one.
        VTSdk.Instance.TraceData("", "{}", 2);
        SDKTraceDataHelper.TraceData_Custom("", "{}");
        Assert.Empty(SdkTraces.Read());
        Assert.False(File.Exists(Engine.Platform.Java.SdkTraceLog.FilePath));
    }

    [Fact]
    public void An_empty_cargo_only_warns_and_the_purchase_goes_to_the_store()
    {
        var errors = new List<VTError>();
        OrbiskPaymentDelegate.OnPurchaseErrorEvent.AddListener(errors.Add);
        VTPayment.Instance.SetDelegate(OrbiskPaymentDelegate.Instance);
        VTPayment.Instance.Buy("gem", "");
        // The warning is there before a frame is stepped, whereas the store's answer has to be
        // waited for.
        Assert.Contains("[vt]  `throughCargo` is empty, is this really what you want?", m_log);
        Assert.True(m_engine.StepUntil(() => errors.Count == 1));
        // The error names the product, which shows that the purchase got as far as the store in
        // spite of the empty cargo.
        Assert.Equal("gem", errors[0].GetPaymentError()!.ErrorProductId);
    }

    /// <summary>
    /// With null the three optional stores are off and the purchase falls to the Google wrapper;
    /// the other rows switch on one store each.
    /// </summary>
    [Theory]
    [InlineData(null, "com.veltrane.sdk.marnu3d.payment.VTGoogleiabWrapper")]
    [InlineData("amazon", "com.veltrane.sdk.marnu3d.payment.VTAmazonIapWrapper")]
    [InlineData("huawei", "com.veltrane.sdk.marnu3d.payment.VTHuaweiiapWrapper")]
    [InlineData("adyen", "com.veltrane.sdk.payment.adyen.marnu3d.VTAdyenPayWrapper")]
    public void A_purchase_goes_to_the_first_provider_switched_on(string? provider, string javaClass)
    {
        SwitchOn(provider);
        var errors = new List<VTError>();
        OrbiskPaymentDelegate.OnPurchaseErrorEvent.AddListener(errors.Add);
        VTPayment.Instance.SetDelegate(OrbiskPaymentDelegate.Instance);
        VTPayment.Instance.Buy("gem", "cargo");
        Assert.True(m_engine.StepUntil(() => errors.Count == 1));
        // The failed purchase names the Java class that handled it in its extra text, which is how
        // the chosen provider becomes visible.
        Assert.Contains(javaClass, errors[0].GetExtra(), StringComparison.Ordinal);
    }

    [Fact]
    public void With_only_the_amazon_store_no_subscription_check_is_made()
    {
        SwitchOn("amazon");
        var checks = new List<int>();
        OrbiskPaymentDelegate.OnCheckOngoingSubscriptOrdersEvent.AddListener(list => checks.Add(list.Count));
        VTPayment.Instance.SetDelegate(OrbiskPaymentDelegate.Instance);
        VTPayment.Instance.checkOngoingSubscriptOrders();
        m_engine.Host.StepFrames(5);
        Assert.Empty(checks);

        // With the three switches off, the same listener does get one list, so the silence above
        // cannot come from a listener that never fires.
        SwitchOn(null);
        VTPayment.Instance.SetDelegate(OrbiskPaymentDelegate.Instance);
        VTPayment.Instance.checkOngoingSubscriptOrders();
        Assert.True(m_engine.StepUntil(() => checks.Count == 1));
    }

    [Fact]
    public void Bind_info_without_an_email_member_passes_an_empty_email_even_when_a_bound_account_has_one()
    {
        var infos = new List<(string Uid, int Accounts, string Email)>();
        OrbiskAccountDelegate.OnGetBindInfoSuccessEvent.AddListener((uid, detail, email) => infos.Add((uid, detail!.Count, email)));
        // The result goes straight into the proxy, without a front call. Its only email sits
        // inside social_detail and there is none at the top level, so the listener gets "" and not
        // "a@b"; the one element of social_detail gives the account count of 1.
        new SdkCallbackProxy<VTAccount.IDelegate>(OrbiskAccountDelegate.Instance, VTAccount.Dispatch).onCommonResult(
            "{\"callback_function_name\":\"OnGetBindInfoSuccess\",\"obid\":\"9\",\"social_detail\":[{\"email\":{\"social_id\":\"a@b\"}}]}");
        m_engine.Host.Step();
        Assert.Equal([("9", 1, "")], infos);
    }

    /// <summary>
    /// The JSON is compared as text, so the space after the colon counts, and quotes inside a step
    /// name must come out escaped.
    /// </summary>
    [Theory]
    [InlineData("CheckHotFix", "{\"step\": \"CheckHotFix\"}")]
    [InlineData("say \"hi\"", "{\"step\": \"say \\\"hi\\\"\"}")]
    public void Launch_steps_are_traced_as_the_analytics_expect(string step, string json)
    {
        SDKTraceDataHelper.TraceData_Launch(step);
        Assert.Equal([("login_step", json)], SdkTraces.Read());
        Assert.Equal(-1, SDKTraceDataHelper.ChannelType);
    }

    [Fact]
    public void A_module_wait_is_traced_with_its_seconds_as_text_on_the_analytics_channel()
    {
        SDKTraceDataHelper.TraceData_WaitModuleInit("M", 10);
        // The number 10 goes in and the text "10" comes out. Read() gives only event and JSON
        // pairs, so the channel is looked up in the raw trace file.
        Assert.Equal([("wait_module_init", "{\"moduleName\": \"M\", \"time\": \"10\"}")], SdkTraces.Read());
        Assert.Contains("\"channel\":2", File.ReadAllText(Engine.Platform.Java.SdkTraceLog.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_secret_configuration_value_is_masked_in_the_log()
    {
        // Whether a value is masked depends on its key: "app_secret_key" logs *** in place of the
        // value, while "region" logs "eu" as given.
        VTSdk.Instance.setConfigParams("app_secret_key", "hunter2");
        VTSdk.Instance.setConfigParams("region", "eu");
        Assert.Contains("[vt] setConfigParams: key-app_secret_key value-***", m_log);
        Assert.Contains("[vt] setConfigParams: key-region value-eu", m_log);
    }

    [Fact]
    public void The_device_level_query_answers_a_level_from_the_device_facts()
    {
        var answers = new List<string>();
        OrbiskSdkDelegate.OnQueryDeviceLevelSuccessEvent.AddListener(answers.Add);
        VTSdk.Instance.SetDelegate(OrbiskSdkDelegate.Instance);
        VTSdk.Instance.QueryDeviceLevel("zib");
        Assert.True(m_engine.StepUntil(() => answers.Count == 1));
        // The level depends on the machine that runs the test, so each of 1, 2 and 3 is accepted,
        // while the two adjust values must be 0.
        Assert.Matches("^\\{\"level\":[123],\"adjustleft\":0,\"adjustright\":0\\}$", answers[0]);
        Assert.Contains(m_log, l => l.StartsWith("[vt] QueryDeviceLevel:{\"model\":", StringComparison.Ordinal) && l.EndsWith("\"gameName\":\"zib\"}", StringComparison.Ordinal));
    }

    [Fact]
    public void The_SDK_version_comes_from_the_built_in_resource_and_is_empty_without_one()
    {
        Assert.Equal("", VTSdk.Instance.GetSdkVersion());
        Assert.Equal("", VTSdk.Instance.GetSdkVersion());
        // Two calls and one line: the missing resource is reported the first time only.
        Assert.Single(m_log, l => l.Contains("QMSDK_VERSION", StringComparison.Ordinal));
    }

    /// <summary>
    /// Sets the three switches on every call, so at most one is on and an earlier choice is
    /// cleared; null turns them all off. The settings object is shared, which is why a test can
    /// switch store halfway.
    /// </summary>
    private static void SwitchOn(string? provider)
    {
        VTSettings settings = VTSettings.Instance;
        settings.androidAmazonIabEnabled = provider == "amazon";
        settings.androidHuaweiIabEnabled = provider == "huawei";
        settings.androidAdyenEnabled = provider == "adyen";
    }
}
