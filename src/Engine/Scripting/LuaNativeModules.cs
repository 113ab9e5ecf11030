using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>
/// Finds the native Lua 5.1 modules of the system (Debian installs them under the multiarch lua/5.1
/// folder) and resolves their luaopen_* entry points. The modules bind to LuaJIT's global symbols,
/// which <see cref="LuaJitLibrary"/> made visible before the first state was created.
/// </summary>
public static class LuaNativeModules
{
    private static readonly Dictionary<string, nint> s_libraries = new(StringComparer.Ordinal);
    private static readonly Lock s_lock = new();

    /// <summary>Folders searched in order for "name.so" or "dir/name.so".</summary>
    public static IReadOnlyList<string> SearchFolders { get; } =
    [
        $"/usr/lib/{MultiarchTriplet()}/lua/5.1",
        "/usr/local/lib/lua/5.1",
        "/usr/lib/lua/5.1",
    ];

    /// <summary>
    /// The luaopen function of a module ("cjson.safe" → luaopen_cjson_safe) in a library given by its
    /// path below the module folders without ".so" ("cjson", "socket/core"); 0 when either is missing.
    /// </summary>
    public static nint FindOpenFunction(string moduleName, string libraryName)
    {
        nint library = Load(libraryName);
        return library == 0 ? 0 : LuaJitLibrary.Symbol(library, "luaopen_" + moduleName.Replace('.', '_'));
    }

    private static nint Load(string libraryName)
    {
        lock (s_lock)
        {
            if (s_libraries.TryGetValue(libraryName, out nint cached))
                return cached;
            nint handle = 0;
            foreach (string folder in SearchFolders)
            {
                string path = Path.Combine(folder, libraryName + ".so");
                if (File.Exists(path) && NativeLibrary.TryLoad(path, out handle))
                    break;
            }
            s_libraries[libraryName] = handle;
            return handle;
        }
    }

    private static string MultiarchTriplet() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm64 => "aarch64-linux-gnu",
        Architecture.Arm => "arm-linux-gnueabihf",
        Architecture.X86 => "i386-linux-gnu",
        _ => "x86_64-linux-gnu",
    };
}
