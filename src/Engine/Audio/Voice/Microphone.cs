namespace Engine.Audio;

/// <summary>
/// Microphone input: the devices there are, and recording one of them into a <see cref="SampleBuffer"/>
/// on a capture thread of its own. A recording fills the buffer from its start; without looping it stops
/// when the buffer is full, with looping it wraps. Devices come from the sound system unless a stand-in
/// was chosen (<see cref="UseStandIn"/>). A null or empty device name means the first device.
/// </summary>
public static class Microphone
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, CaptureSession> s_sessions = new(StringComparer.Ordinal);
    private static IMicrophoneBackend s_backend = new AlsaMicrophone();

    public static string[] Devices => [.. s_backend.Devices()];

    /// <summary>Records from a stand-in instead of the sound system: "file:PATH" or "sine:HZ".</summary>
    public static void UseStandIn(string description)
    {
        StandInMicrophone standIn = StandInMicrophone.Parse(description);
        lock (s_lock)
        {
            StopAll();
            s_backend = standIn;
        }
    }

    /// <summary>Starts recording <paramref name="lengthSec"/> seconds; a recording of the same device is ended first. Null when the device cannot be opened.</summary>
    public static SampleBuffer? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lengthSec, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        string? device = Resolve(deviceName);
        if (device is null)
        {
            EngineLog.Warning("Microphone: no input device to record from.");
            return null;
        }
        End(device);
        ICaptureStream? stream = s_backend.Open(device, frequency);
        if (stream is null)
        {
            EngineLog.Warning("Microphone: device \"" + device + "\" cannot be opened for recording.");
            return null;
        }
        var buffer = new SampleBuffer(checked(lengthSec * frequency), 1, frequency);
        var session = new CaptureSession(device, stream, buffer, loop);
        lock (s_lock)
            s_sessions[device] = session;
        session.Start();
        return buffer;
    }

    /// <summary>The sample the recording of the device has reached; 0 when it does not record.</summary>
    public static int GetPosition(string? deviceName)
    {
        CaptureSession? session = Find(deviceName);
        return session?.Position ?? 0;
    }

    public static bool IsRecording(string? deviceName) => Find(deviceName)?.IsRecording ?? false;

    public static void End(string? deviceName)
    {
        string? device = Resolve(deviceName);
        if (device is null)
            return;
        CaptureSession? session;
        lock (s_lock)
        {
            if (!s_sessions.Remove(device, out session))
                return;
        }
        session.Stop();
    }

    /// <summary>Ends every recording; the choice of stand-in, made once at start-up, stays.</summary>
    internal static void Reset()
    {
        lock (s_lock)
            StopAll();
    }

    private static void StopAll()
    {
        foreach (CaptureSession session in s_sessions.Values)
            session.Stop();
        s_sessions.Clear();
    }

    private static CaptureSession? Find(string? deviceName)
    {
        string? device = string.IsNullOrEmpty(deviceName) ? null : deviceName;
        lock (s_lock)
        {
            if (device is null)
                return s_sessions.Values.FirstOrDefault();
            return s_sessions.GetValueOrDefault(device);
        }
    }

    private static string? Resolve(string? deviceName) =>
        string.IsNullOrEmpty(deviceName) ? s_backend.Devices().FirstOrDefault() : deviceName;

    private sealed class CaptureSession(string device, ICaptureStream stream, SampleBuffer buffer, bool loop)
    {
        private volatile bool m_stop;
        private volatile bool m_recording = true;
        private int m_position;
        private Thread? m_worker;

        public int Position => Volatile.Read(ref m_position);

        public bool IsRecording => m_recording;

        public void Start()
        {
            m_worker = new Thread(Run) { IsBackground = true, Name = "Microphone " + device };
            m_worker.Start();
        }

        public void Stop()
        {
            m_stop = true;
            if (m_worker is not null && m_worker != Thread.CurrentThread)
                m_worker.Join();
        }

        private void Run()
        {
            var chunk = new float[buffer.Frequency / 50];
            try
            {
                while (!m_stop)
                {
                    int read = stream.Read(chunk);
                    if (read <= 0)
                    {
                        EngineLog.Warning("Microphone: device \"" + device + "\" stopped delivering input.");
                        break;
                    }
                    if (!Store(chunk.AsSpan(0, read)))
                        break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Error("Microphone: recording \"" + device + "\" failed: " + e.Message);
            }
            finally
            {
                m_recording = false;
                stream.Dispose();
            }
        }

        // False once a recording without looping has filled its buffer.
        private bool Store(ReadOnlySpan<float> samples)
        {
            int position = m_position;
            while (!samples.IsEmpty)
            {
                int room = buffer.Samples - position;
                int count = Math.Min(room, samples.Length);
                buffer.SetData(samples[..count], position);
                samples = samples[count..];
                position += count;
                if (position == buffer.Samples)
                {
                    if (!loop)
                    {
                        Volatile.Write(ref m_position, position);
                        return false;
                    }
                    position = 0;
                }
            }
            Volatile.Write(ref m_position, position);
            return true;
        }
    }
}
