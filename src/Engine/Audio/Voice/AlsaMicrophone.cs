/*
 * Finds the ALSA devices that can record and opens one as a mono stream of float samples. Devices
 * walks the library's name hints and keeps a name only after a trial open, which it closes at
 * once. Open configures a handle and passes it to an AlsaCapture, which owns it until Dispose.
 * Both silence the library's messages before any other call to it.
 */
using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>
/// Capture devices of the desktop's sound system. A device is listed only when it opens for capture, so
/// a machine without any input lists none; the "null" sink, which opens everywhere and records nothing,
/// is left out.
/// </summary>
internal sealed unsafe class AlsaMicrophone : IMicrophoneBackend
{
    private const uint LatencyMicroseconds = 100_000;

    public IReadOnlyList<string> Devices()
    {
        var devices = new List<string>();
        try
        {
            AlsaMessages.Silence();
            if (AlsaNative.snd_device_name_hint(-1, "pcm", out IntPtr hints) < 0)
                return devices;
            try
            {
                // The hints form an array of pointers ended by a null one, so the walk needs no
                // count.
                for (var entry = (IntPtr*)hints; *entry != IntPtr.Zero; entry++)
                {
                    string? name = TakeHint(*entry, "NAME");
                    string? direction = TakeHint(*entry, "IOID");
                    // A hint without IOID serves both directions, so a null direction stays in and
                    // just "Output" is dropped.
                    if (name is null || name == "null" || direction == "Output" || devices.Contains(name))
                        continue;
                    if (CanOpen(name))
                        devices.Add(name);
                }
            }
            finally
            {
                AlsaNative.snd_device_name_free_hint(hints);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Warning("Microphone: the sound library is missing (" + e.Message + "); no input devices.");
        }
        return devices;
    }

    public ICaptureStream? Open(string device, int frequency)
    {
        AlsaMessages.Silence();
        // Mode 0 opens the device blocking, so later reads wait for samples to arrive.
        if (AlsaNative.snd_pcm_open(out IntPtr pcm, device, AlsaNative.StreamCapture, 0) < 0)
            return null;
        // One channel makes a frame equal to one sample; the 1 after the rate lets the library
        // resample when the hardware lacks that frequency.
        int result = AlsaNative.snd_pcm_set_params(pcm, AlsaNative.FormatS16LittleEndian,
            AlsaNative.AccessReadWriteInterleaved, 1, (uint)frequency, 1, LatencyMicroseconds);
        if (result < 0)
        {
            AlsaNative.snd_pcm_close(pcm);
            EngineLog.Warning("Microphone: device \"" + device + "\" refuses mono 16-bit input at " + frequency + " Hz.");
            return null;
        }
        return new AlsaCapture(pcm);
    }

    private static bool CanOpen(string device)
    {
        // Non-blocking, so a device in use fails at once instead of holding up the listing.
        if (AlsaNative.snd_pcm_open(out IntPtr pcm, device, AlsaNative.StreamCapture, AlsaNative.OpenNonBlocking) < 0)
            return false;
        AlsaNative.snd_pcm_close(pcm);
        return true;
    }

    /// <summary>
    /// The library allocates the hint text and leaves it to the caller, so it is copied to a
    /// managed string and then freed, even if the copy throws.
    /// </summary>
    private static string? TakeHint(IntPtr hint, string id)
    {
        IntPtr text = AlsaNative.snd_device_name_get_hint(hint, id);
        if (text == IntPtr.Zero)
            return null;
        try
        {
            return Marshal.PtrToStringUTF8(text);
        }
        finally
        {
            AlsaNative.free(text);
        }
    }

    private sealed class AlsaCapture(IntPtr pcm) : ICaptureStream
    {
        private const int ChunkSamples = 800;
        private readonly short[] m_chunk = new short[ChunkSamples];
        private IntPtr m_pcm = pcm;

        /// <summary>
        /// Returns at most 800 samples per call, perhaps fewer than asked; 0 means an unrecoverable
        /// error or three attempts without data.
        /// </summary>
        public int Read(Span<float> destination)
        {
            int wanted = Math.Min(destination.Length, ChunkSamples);
            fixed (short* chunk = m_chunk)
            {
                for (int attempt = 0; attempt < 3; attempt++)
                {
                    nint read = AlsaNative.snd_pcm_readi(m_pcm, chunk, (nuint)wanted);
                    if (read > 0)
                    {
                        // Scales 16-bit samples to -1 up to just below 1: -32768 gives -1 and
                        // 16384 gives 0.5.
                        for (int i = 0; i < read; i++)
                            destination[i] = m_chunk[i] / 32768f;
                        return (int)read;
                    }
                    // An overrun or a suspend is recoverable; anything else ends the capture.
                    if (AlsaNative.snd_pcm_recover(m_pcm, (int)read, 1) < 0)
                        return 0;
                }
            }
            return 0;
        }

        public void Dispose()
        {
            if (m_pcm == IntPtr.Zero)
                return;
            AlsaNative.snd_pcm_close(m_pcm);
            m_pcm = IntPtr.Zero;
        }
    }
}
