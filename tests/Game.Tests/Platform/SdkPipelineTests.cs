/*
 * Feeds JSON answers into SDK callback proxies the way the Java side does and checks what comes
 * out at the sink events and in the log. A test adds a listener to a static sink event, calls
 * onCommonResult, then steps the host, because an answer is queued on arrival and dispatched
 * during a frame. Asserting before the step would see nothing. The constructor collects log
 * messages and runs one frame before the test body; Dispose undoes the log subscription and shuts
 * the engine down.
 */
using Engine;
using Engine.Platform.Java;
using Veltrane.GameFramework.Tests.Core;
using veltrane;

namespace Veltrane.GameFramework.Tests.Platform;

/// <summary>The way back from the Java side: proxy, main-thread queue, per-frame drain, dispatch table, sink event.</summary>
[Collection("Engine")]
public sealed class SdkPipelineTests : IDisposable
{
    private readonly CoreEngine m_engine = new();
    private readonly List<string> m_log = new();
    private readonly IJavaCallback m_core;

    public SdkPipelineTests()
    {
        // A static event, so the handler must be removed in Dispose or later tests would keep
        // writing into this instance's list.
        EngineLog.MessageReceived += OnLog;
        m_core = new SdkCallbackProxy<VTSdk.IDelegate>(OrbiskSdkDelegate.Instance, VTSdk.Dispatch);
        _ = VTSdk.Instance;
        // Creating the instance above comes before this frame, so a test body starts with a host
        // that has already stepped once.
        m_engine.Host.Step();
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        m_engine.Dispose();
    }

    private void OnLog(LogLevel level, string message, string stackTrace) => m_log.Add(message);

    /// <summary>
    /// Statuses 4 and -1 arrive as 0, while 2 passes unchanged. Comparing the whole list also
    /// proves that the event was raised exactly once.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(2, 2)]
    [InlineData(-1, 0)]
    public void Authorization_statuses_outside_the_enumeration_reach_the_sink_as_unknown(int sent, int received)
    {
        var statuses = new List<int>();
        OrbiskSdkDelegate.OnNotificationAuthorizationStatusEvent.AddListener(statuses.Add);
        m_core.onCommonResult($"{{\"callback_function_name\":\"OnNotificationAuthorizationStatus\",\"status\":{sent}}}");
        m_engine.Host.Step();
        Assert.Equal([received], statuses);
    }

    /// <summary>
    /// The accepted range is 1 to 3: 0 and 7 both arrive as 0, and 2 stays 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 0)]
    [InlineData(2, 2)]
    public void App_states_outside_one_to_three_reach_the_sink_as_zero(int sent, int received)
    {
        var states = new List<int>();
        OrbiskSdkDelegate.OnReceiveNotificationMessageEvent.AddListener((_, state, _) => states.Add(state));
        m_core.onCommonResult($"{{\"callback_function_name\":\"OnSdkReceiveNotificationMessage\",\"channel\":\"c\",\"appState\":{sent},\"message\":\"m\"}}");
        m_engine.Host.Step();
        Assert.Equal([received], states);
    }

    [Fact]
    public void An_array_or_an_unknown_name_calls_nothing_and_a_missing_name_holds_the_rest_to_the_next_frame()
    {
        var texts = new List<string>();
        OrbiskSdkDelegate.OnPushNotificationClickBackEvent.AddListener(texts.Add);
        // Four answers are queued in one frame. The array and the unknown name are consumed
        // without a call and without stopping the drain; the third, which has no name, is logged
        // and ends the drain for that frame.
        m_core.onCommonResult("[\"OnPushNotificationClickBack\"]");
        m_core.onCommonResult("{\"callback_function_name\":\"NoSuchCallback\",\"pushMessage\":\"x\"}");
        m_core.onCommonResult("{\"pushMessage\":\"no name\"}");
        m_core.onCommonResult("{\"callback_function_name\":\"OnPushNotificationClickBack\",\"pushMessage\":\"behind\"}");

        m_engine.Host.Step();
        Assert.Empty(texts);
        Assert.Contains(m_log, line => line.Contains("callback_function_name", StringComparison.Ordinal) && line.Contains("missing", StringComparison.Ordinal));
        // The answer queued behind the nameless one was kept, not dropped, so a second frame
        // delivers it.
        m_engine.Host.Step();
        Assert.Equal(["behind"], texts);
    }

    [Fact]
    public void Answers_from_other_threads_run_on_the_main_thread_in_arrival_order()
    {
        var seen = new List<(string Text, bool Main)>();
        OrbiskSdkDelegate.OnQueryDeviceLevelSuccessEvent.AddListener(text => seen.Add((text, Engine.Scene.MainThreadQueue.IsMainThread)));
        var sender = new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
                m_core.onCommonResult($"{{\"callback_function_name\":\"OnQueryDeviceLevelSuccess\",\"query_result\":\"{i}\"}}");
        });
        sender.Start();
        // Joining before the step guarantees that all 50 answers are queued, so a single frame can
        // deliver them and the result does not depend on thread timing.
        sender.Join();
        m_engine.Host.Step();
        // One comparison covers count, order and thread: each text must equal its position and
        // must have been seen on the main thread.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (i.ToString(), true)), seen);
    }

    [Fact]
    public void A_failed_photo_pick_logs_its_error_text_then_raises_the_event()
    {
        var errors = new List<long>();
        OrbiskSdkDelegate.clipPhotoPathFailedEvent.AddListener(e => errors.Add(e.ErrorCode));
        // The error is itself a JSON text inside a JSON string, hence the double escaping.
        m_core.onCommonResult("{\"callback_function_name\":\"clipPhotoPathFailed\",\"error\":\"{\\\"errorCode\\\":12}\"}");
        m_engine.Host.Step();
        Assert.Equal([12L], errors);
        // The logged text is the error written out again, with an explicit null payment part and
        // no extra member. The match is on the end of the line, and exactly one such line is
        // allowed.
        Assert.Single(m_log, line => line.EndsWith("LogErrorWithoutPanel --Sdk-- clipPhotoPathFailed:{\"errorCode\":12,\"paymentError\":null}", StringComparison.Ordinal));
    }

    [Fact]
    public void Listeners_run_in_order_once_each_and_a_failing_one_does_not_stop_the_next()
    {
        var order = new List<string>();
        OrbiskSdkDelegate.OnQueryDeviceLevelFailEvent.AddListener(() => order.Add("first"));
        OrbiskSdkDelegate.OnQueryDeviceLevelFailEvent.AddListener(() => throw new InvalidOperationException("listener broke"));
        OrbiskSdkDelegate.OnQueryDeviceLevelFailEvent.AddListener(() => order.Add("third"));
        m_core.onCommonResult("{\"callback_function_name\":\"OnQueryDeviceLevelFail\"}");
        // The throwing listener adds nothing to the list, so "first", "third" shows that the third
        // still ran after the exception and that neither ran twice. The exception itself must
        // appear in the log.
        Engine.Tests.FailureIsolation.LoggedAndTheOthersGoOn("an SDK sink event's listeners", () => m_engine.Host.Step(),
            LogLevel.Exception, "listener broke", () => order.SequenceEqual(["first", "third"]));
    }

    [Fact]
    public void After_cleaning_the_store_sink_an_order_answer_reaches_no_listener()
    {
        var orders = new List<string>();
        OrbiskPaymentDelegate.OnCreateOrderIdCompleteEvent.AddListener((product, _, _) => orders.Add(product));
        // Cleaning comes after the listener is added, so an empty list at the end means the
        // listener was removed, not that it was never there.
        OrbiskPaymentDelegate.CleanEvent();
        var store = new SdkCallbackProxy<VTPayment.IDelegate>(OrbiskPaymentDelegate.Instance, VTPayment.DispatchOf(VTPayment.StoreProvider.GooglePlay));
        store.onCommonResult("{\"callback_function_name\":\"OnCreateOrderIdComplete\",\"product_id\":\"p\",\"provider_order_id\":\"o\",\"through_cargo\":\"c\"}");
        m_engine.Host.Step();
        Assert.Empty(orders);
    }

    [Fact]
    public void Secrets_of_an_answer_never_reach_the_log()
    {
        var account = new SdkCallbackProxy<VTAccount.IDelegate>(OrbiskAccountDelegate.Instance, VTAccount.Dispatch);
        VTSession? session = null;
        OrbiskAccountDelegate.OnLoginSuccessEvent.AddListener(s => session = s);
        account.onCommonResult("{\"callback_function_name\":\"OnLoginSuccess\",\"session\":\"{\\\"obid\\\":\\\"7\\\",\\\"session_key\\\":\\\"sk-0123456789\\\",\\\"sns_access_token\\\":\\\"tok-abcdef\\\"}\"}");
        m_engine.Host.Step();
        // Masking applies to the log alone: the listener still receives the real session key.
        Assert.Equal("sk-0123456789", session!.SessionKey);
        Assert.DoesNotContain(m_log, line => line.Contains("sk-0123456789", StringComparison.Ordinal) || line.Contains("tok-abcdef", StringComparison.Ordinal));
        // Requires the masked line to exist; without this, the check above would also pass if
        // nothing had been logged.
        Assert.Contains(m_log, line => line.StartsWith("[vt] onCommonResult:", StringComparison.Ordinal) && line.Contains(SdkSecrets.Mask, StringComparison.Ordinal));
    }

    [Fact]
    public void Draining_an_empty_queue_allocates_nothing()
    {
        VTSdk front = VTSdk.Instance;
        // This first drain empties the queue and takes any first-call cost out of the measurement.
        front.ExcuitMainThreadCallback();
        // The counter belongs to the current thread, so allocations on other threads cannot
        // disturb the comparison.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            front.ExcuitMainThreadCallback();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

}
