using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>
/// Converts 16 kHz 16-bit mono PCM WAV to AMR-WB and back. The AMR-WB side is the storage form: the
/// magic "#!AMR-WB\n" and then frames of 20 ms (320 samples), each a header byte (frame type in bits
/// 3 to 6, quality bit 2) and the frame's bits. Frames are written at 23.85 kbit/s (mode 8) without
/// discontinuous transmission, the form other tools read and write. Audio bytes come from other users,
/// so every frame's header and size are checked before the decoder sees it; a last frame cut short is
/// left out.
///
/// Both calls follow one contract: the result is a native buffer with its size and a status (0: done);
/// the caller releases the buffer with <see cref="FreeMemory"/> whatever the status, and a failure
/// gives no buffer.
/// </summary>
public static unsafe class AmrWbCodec
{
    public const int SampleRate = 16000;
    public const int FrameSamples = 320;
    public const int Mode = 8;

    public const int StatusOk = 0;
    public const int StatusBadWav = 1;
    public const int StatusBadStream = 2;
    public const int StatusCodecFailed = 3;

    private static ReadOnlySpan<byte> Magic => "#!AMR-WB\n"u8;

    // Frame bytes after the header byte, by frame type: modes 0 to 8, SID, four reserved types, lost and no data.
    private static ReadOnlySpan<sbyte> FrameBodyBytes => [17, 23, 32, 36, 40, 46, 50, 58, 60, 5, -1, -1, -1, -1, 0, 0];

    public static byte* WavToAmrWb(byte* source, int sourceSize, out int status, out int resultSize)
    {
        resultSize = 0;
        var wav = new ReadOnlySpan<byte>(source, Math.Max(sourceSize, 0));
        if (!PcmWav.TryReadFormat(wav, out int channels, out int rate) || channels != 1 || rate != SampleRate
            || !PcmWav.TryFindData(wav, out int dataOffset))
        {
            status = StatusBadWav;
            return null;
        }

        int samples = (wav.Length - dataOffset) / 2;
        int frames = (samples + FrameSamples - 1) / FrameSamples;
        int capacity = Magic.Length + frames * (FrameBodyBytes[Mode] + 1);
        byte* output = (byte*)NativeMemory.Alloc((nuint)capacity);
        IntPtr encoder = AmrWbNative.E_IF_init();
        if (encoder == IntPtr.Zero)
        {
            NativeMemory.Free(output);
            status = StatusCodecFailed;
            return null;
        }
        try
        {
            Magic.CopyTo(new Span<byte>(output, capacity));
            int written = Magic.Length;
            short* frame = stackalloc short[FrameSamples];
            ReadOnlySpan<byte> pcm = wav[dataOffset..];
            for (int f = 0; f < frames; f++)
            {
                int first = f * FrameSamples;
                int count = Math.Min(FrameSamples, samples - first);
                for (int i = 0; i < FrameSamples; i++)
                    frame[i] = i < count ? BinaryPrimitives.ReadInt16LittleEndian(pcm[((first + i) * 2)..]) : (short)0;
                int length = AmrWbNative.E_IF_encode(encoder, Mode, frame, output + written, 0);
                if (length <= 0 || written + length > capacity)
                {
                    NativeMemory.Free(output);
                    status = StatusCodecFailed;
                    return null;
                }
                written += length;
            }
            resultSize = written;
            status = StatusOk;
            return output;
        }
        finally
        {
            AmrWbNative.E_IF_exit(encoder);
        }
    }

    public static byte* AmrWbToWav(byte* source, int sourceSize, out int status, out int resultSize)
    {
        resultSize = 0;
        var stream = new ReadOnlySpan<byte>(source, Math.Max(sourceSize, 0));
        if (!stream.StartsWith(Magic) || !TryCountFrames(stream[Magic.Length..], out int frames))
        {
            status = StatusBadStream;
            return null;
        }

        byte[] header = PcmWav.Create(frames * FrameSamples, 1, SampleRate);
        int size = header.Length;
        byte* output = (byte*)NativeMemory.Alloc((nuint)size);
        IntPtr decoder = AmrWbNative.D_IF_init();
        if (decoder == IntPtr.Zero)
        {
            NativeMemory.Free(output);
            status = StatusCodecFailed;
            return null;
        }
        try
        {
            header.AsSpan(0, PcmWav.HeaderLength).CopyTo(new Span<byte>(output, size));
            short* synth = (short*)(output + PcmWav.HeaderLength);
            // The decoder may read a full mode-8 frame whatever the header says, so each frame is handed over
            // from a scratch copy as long as the largest one.
            byte* bits = stackalloc byte[1 + FrameBodyBytes[Mode]];
            int at = Magic.Length;
            for (int f = 0; f < frames; f++)
            {
                int length = 1 + FrameBodyBytes[(stream[at] >> 3) & 0x0f];
                new Span<byte>(bits, 1 + FrameBodyBytes[Mode]).Clear();
                stream.Slice(at, length).CopyTo(new Span<byte>(bits, length));
                AmrWbNative.D_IF_decode(decoder, bits, synth + f * FrameSamples, 0);
                at += length;
            }
            resultSize = size;
            status = StatusOk;
            return output;
        }
        finally
        {
            AmrWbNative.D_IF_exit(decoder);
        }
    }

    public static void FreeMemory(byte* buffer) => NativeMemory.Free(buffer);

    // Every frame must have a defined type and a zero padding bit. A stream cut off inside its last frame
    // (a recording or a transfer that ended early) keeps the whole frames before it, as other decoders do;
    // one with no whole frame at all is refused.
    private static bool TryCountFrames(ReadOnlySpan<byte> frames, out int count)
    {
        count = 0;
        int at = 0;
        while (at < frames.Length)
        {
            byte header = frames[at];
            int body = FrameBodyBytes[(header >> 3) & 0x0f];
            if ((header & 0x83) != 0 || body < 0)
                return false;
            if (at + 1 + body > frames.Length)
                return count > 0;
            at += 1 + body;
            count++;
        }
        return true;
    }
}
