using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>The raw entry points of Debian's AMR-WB encoder (libvo-amrwbenc) and decoder (libopencore-amrwb).</summary>
internal static unsafe partial class AmrWbNative
{
    private const string EncoderLibrary = "libvo-amrwbenc.so.0";
    private const string DecoderLibrary = "libopencore-amrwb.so.0";

    [LibraryImport(EncoderLibrary)]
    public static partial IntPtr E_IF_init();

    /// <summary>Encodes 320 samples into one storage-form frame (header byte first); returns its length.</summary>
    [LibraryImport(EncoderLibrary)]
    public static partial int E_IF_encode(IntPtr state, int mode, short* speech, byte* output, int dtx);

    [LibraryImport(EncoderLibrary)]
    public static partial void E_IF_exit(IntPtr state);

    [LibraryImport(DecoderLibrary)]
    public static partial IntPtr D_IF_init();

    /// <summary>Decodes one storage-form frame into 320 samples; bfi 0 marks the frame as good.</summary>
    [LibraryImport(DecoderLibrary)]
    public static partial void D_IF_decode(IntPtr state, byte* bits, short* synth, int bfi);

    [LibraryImport(DecoderLibrary)]
    public static partial void D_IF_exit(IntPtr state);
}
