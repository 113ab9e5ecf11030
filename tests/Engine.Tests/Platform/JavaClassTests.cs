using Engine.Platform.Java;

namespace Engine.Tests.Platform;

[Collection("Engine")]
public sealed class JavaClassTests : IDisposable
{
    private readonly EngineFixture m_engine = new();
    private readonly LogCapture m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_engine.Dispose();
    }

    private static JavaClass Account => JavaClass.Find("com.veltrane.sdk.marnu3d.VTAccountWrapper")!;

    [Fact]
    public void Unknown_classes_are_missing_and_a_missing_method_or_a_wrong_argument_is_logged_and_answers_the_default()
    {
        Assert.Null(JavaClass.Find("com.example.Nothing"));
        Assert.False(Account.CallStatic<bool>("noSuchMethod"));
        Assert.Contains("Java method com.veltrane.sdk.marnu3d.VTAccountWrapper.noSuchMethod does not exist", m_log.Messages);

        // Arguments are numbered from 1 in the message, so the string in the third place is
        // argument 3. The failed call answers null instead of throwing.
        Assert.Null(JavaClass.Find("com.veltrane.sdk.marnu3d.core.VTSdkWrapper")!.CallStatic("traceData", "event", "{}", "not an int"));
        Assert.Contains(m_log.Messages, line => line.Contains("traceData failed: argument 3 must be a int, not String", StringComparison.Ordinal));
    }

    [Fact]
    public void Answers_come_later_on_the_Java_thread_never_inside_the_call()
    {
        var answers = new List<(string Text, int Thread)>();
        var callback = new RecordingCallback(answers);
        Account.CallStatic("setDelegate", callback);
        Account.CallStatic("logout");
        // The answer is posted to another thread, so the test polls for up to 5 seconds, under the
        // same lock the callback takes when adding.
        Assert.True(SpinWait.SpinUntil(() => { lock (answers) return answers.Count == 1; }, 5000));
        Assert.Equal("{\"callback_function_name\":\"OnLogout\"}", answers[0].Text);
        Assert.NotEqual(Environment.CurrentManagedThreadId, answers[0].Thread);
    }

    [Fact]
    public void Answers_of_a_Java_side_that_was_started_again_are_dropped()
    {
        var answers = new List<(string, int)>();
        Account.CallStatic("setDelegate", new RecordingCallback(answers));
        // Keeps the Java thread busy for 100 ms, so that the answer to logout is still waiting
        // when Reset runs.
        JavaThread.Post(() => Thread.Sleep(100));
        Account.CallStatic("logout");
        JavaClasses.Reset();
        // Waiting for the queue to drain shows that the answer was dropped and is not merely late.
        Assert.True(SpinWait.SpinUntil(() => JavaThread.PendingCount == 0, 5000));
        Assert.Empty(answers);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 4)]
    public void The_network_type_is_Wi_Fi_or_with_the_switch_mobile_data_while_a_network_is_up(bool mobileData, int whileUp)
    {
        SdkDesktopOptions.MobileData = mobileData;
        bool up = Engine.Platform.NetworkReachability.Current != Engine.Platform.InternetReachability.NotReachable;
        // The expected value follows the real network state of the machine, so the test also holds
        // offline, where the answer is 0 with either switch setting.
        Assert.Equal(up ? whileUp : 0, JavaClass.Find("com.veltrane.sdk.marnu3d.VTSdkUtilsWrapper")!.CallStatic<int>("GetNetworkType"));
    }

    private sealed class RecordingCallback(List<(string, int)> answers) : IJavaCallback
    {
        public void onCommonResult(string result)
        {
            lock (answers)
                answers.Add((result, Environment.CurrentManagedThreadId));
        }
    }
}
