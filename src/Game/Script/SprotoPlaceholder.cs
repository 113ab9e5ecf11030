using Engine.Scripting;

namespace Veltrane.GameFramework;

/// <summary>"sproto.core" is not part of this system: requiring it fails with a message that says so.</summary>
public static class SprotoPlaceholder
{
    public const string ModuleName = "sproto.core";

    public static void Open(LuaRuntime state) =>
        state.RegisterPreload(ModuleName, _ => throw new LuaScriptException($"module '{ModuleName}' is not available in this build"));
}
