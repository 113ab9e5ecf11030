/*
 * Runs the voice recorder inside a headless engine host, with a 440 Hz sine in place of a real
 * microphone. Each test gets a new host, recorder and listener from the constructor, starts a
 * recording, then moves the engine by steps or by pause and focus notices. The listener counts the
 * callbacks and keeps the finished messages, which the tests compare with the recorder's state.
 * Engine time advances through the host's steps, but captured audio depends on real time, hence
 * the sleeps.
 */
using com.zovn.qlx;
using Engine.Audio;
using Engine.Backend;

namespace Messaging.Tests.Voice;

public sealed class AudioRecorderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("recorder-tests-").FullName;
    private readonly HeadlessHost host;
    private readonly Listener listener = new();
    private readonly AudioRecorder recorder;

    public AudioRecorderTests()
    {
        Microphone.UseStandIn("sine:440");
        host = HeadlessHost.Create(new HostOptions { PackageFolder = folder, DataFolder = Path.Combine(folder, "data") });
        // The singleton outlives the engine reset of a new host; each test starts from a fresh one.
        AudioRecorder.Instance = null!;
        recorder = AudioRecorder.Instance;
        host.Step();
        recorder.Init("en", null, listener);
    }

    public void Dispose()
    {
        // The host goes first because its data folder lies inside the folder deleted next.
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private sealed class Listener : AudioRecorder.IMicrophone
    {
        public int Starts;
        public int Ends;
        public readonly List<QLXAudioData> Records = [];

        public void Start() => Starts++;

        public void End() => Ends++;

        public void OnRecord(QLXAudioData data) => Records.Add(data);
    }

    [Fact]
    public void A_recording_of_the_sine_device_ends_after_max_minus_one_seconds_as_a_voice_message()
    {
        recorder.StartInput(3);
        // A second start during a recording must be ignored; the listener's single Start call
        // below proves it.
        recorder.StartInput(3);
        // Lets real time pass so the device has audio to give; the steps below advance only the
        // engine's clock.
        Thread.Sleep(600);
        int steps = 0;
        while (listener.Records.Count == 0 && steps < 20)
        {
            host.Step(0.25f);
            steps++;
        }

        // The limit is 3 - 1 = 2 seconds, which is 8 steps of 0.25; one more is tolerated.
        Assert.InRange(steps, 8, 9);
        Assert.Equal((1, 1), (listener.Starts, listener.Ends));
        QLXAudioData data = Assert.Single(listener.Records);
        Assert.InRange(data.Samples, 8000, 48000);
        Assert.Equal(data.Samples * 1000L / 16000, data.Duration);
        var parsed = new QLXAudioData(data.Audio);
        Assert.Equal(("en", 16000, data.Duration), (parsed.QlxAudioHeader.lang, parsed.Frequency, parsed.Duration));
        float[] decoded = parsed.PcmData;
        // The codec works in whole frames, so decoding may add samples at the end but must not
        // lose any. This also keeps the loop's i + 1 within the array.
        Assert.True(decoded.Length >= data.Samples);
        int crossings = 0;
        // Leaves out the first 1000 samples, so the start of the decoded signal doesn't affect the
        // measured pitch.
        for (int i = 1000; i < data.Samples - 1; i++)
        {
            if (decoded[i] < 0 != decoded[i + 1] < 0)
                crossings++;
        }
        // A sine crosses zero twice per period. With 9600 samples, 8600 are measured, or 0.5375 s,
        // and 473 crossings give 440 Hz.
        double hertz = crossings / 2.0 / ((data.Samples - 1000) / 16000.0);
        Assert.InRange(hertz, 420, 460);
    }

    [Fact]
    public void Finishing_when_not_recording_calls_no_listener_method()
    {
        recorder.FinishInput();

        Assert.Equal((0, 0, 0), (listener.Starts, listener.Ends, listener.Records.Count));
    }

    /// <summary>
    /// The columns are the notices, the expected pause and focus flags, and the number of finished
    /// recordings. Only the first pause ends the recording. A later resume or blur sets the focus
    /// flag and leaves pause set, and regained focus clears both.
    /// </summary>
    public static TheoryData<string, string[], bool, bool, int> Notices => new()
    {
        { "pause ends the recording", ["pause"], true, false, 1 },
        { "a second pause notice only marks focus", ["pause", "resume"], true, true, 1 },
        { "focus lost while paused", ["pause", "blur"], true, true, 1 },
        { "focus back clears both", ["pause", "blur", "focus"], false, false, 1 },
        { "focus notices alone change nothing", ["blur", "focus"], false, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void Pause_and_focus_notices_drive_the_flags(string name, string[] notices, bool pause, bool focus, int records)
    {
        // 30 seconds is far beyond the test's length and no step is run here, so only a notice can
        // end the recording.
        recorder.StartInput(30);
        Thread.Sleep(100);
        foreach (string notice in notices)
        {
            switch (notice)
            {
                case "pause": host.SetPaused(true); break;
                case "resume": host.SetPaused(false); break;
                case "blur": host.SetFocus(false); break;
                case "focus": host.SetFocus(true); break;
            }
        }

        Assert.Equal((pause, focus), recorder.Flags);
        Assert.Equal(records, listener.Records.Count);
        Assert.Equal(records == 0, recorder.IsRecording);
    }
}
