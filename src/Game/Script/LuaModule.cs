namespace Veltrane.GameFramework;

/// <summary>The Lua state and the script bundles.</summary>
public sealed class LuaModule : ModuleBase<LuaModule>
{
}
