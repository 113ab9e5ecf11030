/*
 * Declares the libasound calls behind device listing and capture, plus the C library's free for
 * the strings that listing hands out. Calls returning an integer report failure as a negative
 * code, which callers must check because nothing here throws for it.
 */
using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>The few entry points of the desktop's sound library (libasound2) that capture needs.</summary>
internal static unsafe partial class AlsaNative
{
    private const string Library = "libasound.so.2";

    /// <summary>
    /// These values must equal those in the ALSA headers, since the library receives them as plain
    /// integers.
    /// </summary>
    public const int StreamCapture = 1;
    public const int OpenNonBlocking = 1;
    public const int FormatS16LittleEndian = 2;
    public const int AccessReadWriteInterleaved = 3;

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int snd_pcm_open(out IntPtr pcm, string name, int stream, int mode);

    [LibraryImport(Library)]
    public static partial int snd_pcm_set_params(IntPtr pcm, int format, int access, uint channels, uint rate, int softResample, uint latencyMicroseconds);

    /// <summary>
    /// Returns frames read or a negative error; nint matches the C long on Linux.
    /// </summary>
    [LibraryImport(Library)]
    public static partial nint snd_pcm_readi(IntPtr pcm, short* buffer, nuint frames);

    [LibraryImport(Library)]
    public static partial int snd_pcm_recover(IntPtr pcm, int error, int silent);

    [LibraryImport(Library)]
    public static partial int snd_pcm_close(IntPtr pcm);

    /// <summary>
    /// Card -1 covers all cards; the returned array must go back through snd_device_name_free_hint.
    /// </summary>
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int snd_device_name_hint(int card, string iface, out IntPtr hints);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr snd_device_name_get_hint(IntPtr hint, string id);

    [LibraryImport(Library)]
    public static partial int snd_device_name_free_hint(IntPtr hints);

    [LibraryImport(Library)]
    public static partial int snd_lib_error_set_handler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);

    /// <summary>
    /// Must be the C allocator's own free, as the hint strings come from malloc.
    /// </summary>
    [LibraryImport("libc.so.6")]
    public static partial void free(IntPtr pointer);
}
