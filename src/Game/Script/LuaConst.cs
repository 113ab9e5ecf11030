using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Static switches and folders of the script state, filled once when first touched.</summary>
public static class LuaConst
{
    public static readonly string luaDir = Application.PackageFolder + "/Lua";
    public static readonly string vexaDir = Application.PackageFolder + "/Vexa/Lua";
    public static readonly string osDir = "Android";
    public static readonly string luaResDir = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", Application.DataFolder, osDir);
    public static readonly string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger;
}
