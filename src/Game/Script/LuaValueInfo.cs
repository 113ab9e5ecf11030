namespace Veltrane.GameFramework;

/// <summary>One member or element of an object as the script debug views list it.</summary>
public sealed class LuaValueInfo
{
    public string name = "";
    public string valueType = "";
    public string valueStr = "";
    public bool isValue;
}
