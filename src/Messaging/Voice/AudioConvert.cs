using Engine.Audio;

namespace com.zovn.qlx;

/// <summary>
/// WAV (16 kHz, 16-bit, mono) to AMR-WB and back, through the engine's codec. A conversion either gives
/// all its bytes or none; the codec's result buffer is released whatever the status.
/// </summary>
public static unsafe class AudioConvert
{
    public static byte[]? ConvertToAmrwb(byte[] wav) => Convert(wav, AmrWbCodec.WavToAmrWb);

    public static byte[]? ConvertToWav(byte[] amr) => Convert(amr, AmrWbCodec.AmrWbToWav);

    private delegate byte* Conversion(byte* source, int sourceSize, out int status, out int resultSize);

    private static byte[]? Convert(byte[] source, Conversion conversion)
    {
        ArgumentNullException.ThrowIfNull(source);
        byte* result = null;
        try
        {
            int status;
            int size;
            fixed (byte* input = source)
                result = conversion(input, source.Length, out status, out size);
            return status == 0 && result is not null ? new ReadOnlySpan<byte>(result, size).ToArray() : null;
        }
        finally
        {
            if (result is not null)
                AmrWbCodec.FreeMemory(result);
        }
    }
}
