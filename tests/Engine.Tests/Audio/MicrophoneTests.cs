using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class MicrophoneTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("microphone-tests-").FullName;

    public void Dispose()
    {
        Microphone.Reset();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("sine:")]
    [InlineData("sine:-5")]
    [InlineData("sine:abc")]
    [InlineData("file:/no/such/file.wav")]
    [InlineData("line-in")]
    public void Bad_stand_ins_are_refused_with_a_reason(string description)
    {
        var error = Assert.Throws<ArgumentException>(() => Microphone.UseStandIn(description));

        Assert.Contains("--microphone", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_without_looping_stops_when_its_buffer_is_full()
    {
        Microphone.UseStandIn("sine:1000");
        Assert.Equal(["sine:1000"], Microphone.Devices);

        SampleBuffer clip = Microphone.Start(null, false, 1, 8000)!;
        // The buffer holds one second, 8000 samples, so 1.3 s is enough to fill it with time to
        // spare.
        Thread.Sleep(1300);

        // A full buffer leaves the position at its length and not wrapped round to 0; only End
        // brings it back to 0.
        Assert.Equal(8000, Microphone.GetPosition(null));
        Assert.False(Microphone.IsRecording(null));
        var values = new float[8000];
        clip.GetData(values, 0);
        Assert.InRange(values.Max(), 0.45f, 0.5f);
        Microphone.End(null);
        Assert.Equal(0, Microphone.GetPosition(null));
    }

    [Fact]
    public void A_file_stand_in_feeds_its_samples_mixed_to_mono()
    {
        string path = Path.Combine(folder, "voice.wav");
        byte[] wav = PcmWav.Create(1600, 2, 16000);
        // Even samples are the left channel at 16384, half of full scale, and odd ones the right
        // at 0. Mixed to mono that is (0.5 + 0) / 2 = 0.25, the value expected below.
        for (int i = 0; i < 3200; i++)
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(PcmWav.HeaderLength + i * 2), (short)(i % 2 == 0 ? 16384 : 0));
        File.WriteAllBytes(path, wav);
        Microphone.UseStandIn("file:" + path);

        SampleBuffer clip = Microphone.Start("file:" + path, false, 1, 16000)!;
        Thread.Sleep(300);
        Microphone.End("file:" + path);

        // The file has 1600 frames at 16000 Hz, 0.1 s, so only that much of the one-second buffer
        // is compared.
        var values = new float[1600];
        clip.GetData(values, 0);
        Assert.All(values, value => Assert.Equal(0.25f, value, 3));
    }
}
