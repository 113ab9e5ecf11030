using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>
/// The desktop's sound library prints a line to the terminal for every device it fails to open; on a machine
/// without a sound card that is dozens of lines per start. The engine says what matters itself, so those lines are
/// switched off once, for the whole process (raylib's playback and the microphone share the one library).
/// </summary>
internal static unsafe class AlsaMessages
{
    private static int s_silenced;

    public static void Silence()
    {
        if (Interlocked.Exchange(ref s_silenced, 1) != 0)
            return;
        try
        {
            AlsaNative.snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the library there is nothing that could print.
        }
    }

    [UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
