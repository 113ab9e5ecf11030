using Engine.Scripting;

namespace Veltrane.GameFramework;

/// <summary>Native modules whose names the scripts may require but whose contents this system does not fix ("crypt", "mathS").</summary>
public static class EmptyLibrary
{
    public static void Open(LuaRuntime state, string name) =>
        state.RegisterLibrary(name, new Dictionary<string, LuaRawFunction>());
}
