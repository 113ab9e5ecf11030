using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>
/// Loads LuaJIT with global symbol visibility before the first P/Invoke. The runtime's own loader opens
/// libraries with local visibility only, and Debian's native Lua modules (cjson, socket, lpeg, bit32)
/// are not linked against LuaJIT: they find the lua_* symbols in the global namespace or fail to load.
/// Opening the library again later (by the runtime) returns the same, now global, handle.
/// </summary>
internal static class LuaJitLibrary
{
    private const int RTLD_NOW = 0x2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly Lock s_lock = new();
    private static nint s_handle;

    internal static void EnsureLoaded()
    {
        if (s_handle != 0)
            return;
        lock (s_lock)
        {
            if (s_handle != 0)
                return;
            nint handle = OpenGlobal(NativeMethods.LibraryName);
            if (handle == 0)
                throw new DllNotFoundException(
                    $"LuaJIT ({NativeMethods.LibraryName}) could not be loaded: {LastError()}. Install the Debian package libluajit-5.1-2.");
            s_handle = handle;
        }
    }

    /// <summary>Opens a native library with global symbols; 0 when it cannot be loaded.</summary>
    internal static nint OpenGlobal(string path)
    {
        try
        {
            return LibC.dlopen(path, RTLD_NOW | RTLD_GLOBAL);
        }
        catch (EntryPointNotFoundException)
        {
            return LibDl.dlopen(path, RTLD_NOW | RTLD_GLOBAL);
        }
    }

    internal static nint Symbol(nint library, string name)
    {
        return NativeLibrary.TryGetExport(library, name, out nint address) ? address : 0;
    }

    internal static string LastError()
    {
        nint message;
        try
        {
            message = LibC.dlerror();
        }
        catch (EntryPointNotFoundException)
        {
            message = LibDl.dlerror();
        }
        return Marshal.PtrToStringUTF8(message) ?? "unknown error";
    }

    // glibc 2.34 moved dlopen into libc; older systems only have it in libdl.
    private static class LibC
    {
        [DllImport("libc.so.6", CharSet = CharSet.Ansi)] internal static extern nint dlopen(string file, int mode);
        [DllImport("libc.so.6")] internal static extern nint dlerror();
    }

    private static class LibDl
    {
        [DllImport("libdl.so.2", CharSet = CharSet.Ansi)] internal static extern nint dlopen(string file, int mode);
        [DllImport("libdl.so.2")] internal static extern nint dlerror();
    }
}
