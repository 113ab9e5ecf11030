using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Scene;

namespace com.zovn.qlx;

/// <summary>
/// Records a voice message from the microphone: at most <see cref="maxRecordSeconds"/> at 16 kHz, then
/// hands the listener the message in its audio shape. Main thread only; the lock guards the recording
/// flag, device and position against other threads' reads, and is never held while the listener runs.
/// </summary>
public class AudioRecorder : Singleton<AudioRecorder>
{
    public interface IMicrophone
    {
        void Start();

        void End();

        void OnRecord(QLXAudioData data);
    }

    public static readonly int RECORD_SAMPLE_RATE = 16000;

    private int maxRecordSeconds = 60;
    private bool isPause;
    private bool isFocus;
    private bool isRecording;
    private string lang = "";
    private string? device;
    private int position;
    private SampleBuffer? clipRecord;
    private IMicrophone? micPhone;
    private readonly object selfLocker = new();
    private Routine? timeDown;

    public bool IsRecording
    {
        get
        {
            lock (selfLocker)
                return isRecording;
        }
    }

    /// <summary>The pause and focus flags, for tests.</summary>
    internal (bool pause, bool focus) Flags => (isPause, isFocus);

    public void Init(string lang, string? device, IMicrophone? micPhone)
    {
        position = 0;
        isRecording = false;
        this.lang = lang;
        if (micPhone is not null)
            this.micPhone = micPhone;
        string[] devices = Microphone.Devices;
        if (devices.Length == 0)
            return;
        lock (selfLocker)
            this.device = string.IsNullOrEmpty(device) ? devices[0] : device;
    }

    public void StartInput(int maxRecordSeconds)
    {
        if (micPhone is null)
            return;
        lock (selfLocker)
        {
            if (isRecording)
                return;
            this.maxRecordSeconds = maxRecordSeconds;
            isRecording = true;
            clipRecord = Microphone.Start(device, false, maxRecordSeconds, RECORD_SAMPLE_RATE);
        }
        micPhone.Start();
        timeDown = StartRoutine(TimeDown());
    }

    public void FinishInput()
    {
        if (micPhone is null)
            return;
        lock (selfLocker)
        {
            if (!isRecording)
                return;
            isRecording = false;
            position = Microphone.GetPosition(device);
        }
        micPhone.End();
        StopRoutine(timeDown);
        timeDown = null;
        if (clipRecord is null)
            return;
        QLXAudioData? data = GetAudioData(clipRecord);
        if (data is null)
            EngineLog.Error("AudioRecorder: the recording of " + position + " samples could not be converted to AMR-WB; nothing is handed on.");
        else
            micPhone.OnRecord(data);
    }

    /// <summary>The recorded part of the clip as a voice message; null when its conversion fails.</summary>
    public QLXAudioData? GetAudioData(SampleBuffer clip)
    {
        int recorded = Math.Clamp(position, 0, clip.Samples);
        var pcm = new float[recorded * clip.Channels];
        clip.GetData(pcm, 0);
        var recording = new SampleBuffer(recorded, clip.Channels, clip.Frequency);
        recording.SetData(pcm, 0);
        long duration = (long)(recording.Length * 1000);
        var header = new QLXAudioHeader(QLXAudioHeader.CurrentVersion, QLXAudioHeader.ContainerType.CodecInherent,
            QLXAudioHeader.CodecType.AmrWb, lang, duration, RECORD_SAMPLE_RATE);
        byte[]? audio = GetQlxAudioData(header, recording);
        return audio is null ? null : new QLXAudioData(header, audio, pcm, duration, recorded, RECORD_SAMPLE_RATE);
    }

    /// <summary>The header followed by the clip in AMR-WB; null when the conversion fails.</summary>
    public static byte[]? GetQlxAudioData(QLXAudioHeader header, SampleBuffer clip)
    {
        byte[]? amr = AudioConvert.ConvertToAmrwb(WavBytes(clip));
        return amr is null ? null : [.. header.HeaderArray!, .. amr];
    }

    /// <summary>The clip as 16-bit PCM WAV; samples beyond full scale are clamped, not wrapped.</summary>
    internal static byte[] WavBytes(SampleBuffer clip)
    {
        byte[] wav = PcmWav.Create(clip.Samples, clip.Channels, clip.Frequency);
        var values = new float[clip.Samples * clip.Channels];
        clip.GetData(values, 0);
        Span<byte> data = wav.AsSpan(PcmWav.HeaderLength);
        for (int i = 0; i < values.Length; i++)
        {
            var sample = (short)(Math.Clamp(values[i], -1f, 1f) * 32767);
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], sample);
        }
        return wav;
    }

    protected override void OnEnable()
    {
        isPause = false;
        isFocus = false;
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        timeDown = null;
        FinishInput();
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (isPause)
            isFocus = true;
        else
            FinishInput();
        isPause = true;
    }

    protected override void OnApplicationFocus(bool focus)
    {
        if (isFocus)
        {
            isPause = false;
            isFocus = false;
        }
        else if (isPause)
        {
            isFocus = true;
        }
    }

    // Ends the recording once maxRecordSeconds - 1 seconds have been waited: the count starts at 1.
    private IEnumerator TimeDown()
    {
        int counter = 1;
        while (counter < maxRecordSeconds)
        {
            if (!IsRecording)
            {
                yield return null;
                continue;
            }
            yield return new WaitForSeconds(1);
            counter++;
        }
        FinishInput();
    }
}
