namespace Veltrane.GameFramework;

/// <summary>Architecture of the script bundles: none, or the pointer size they were built for.</summary>
public enum LuaArchType
{
    NONE = 0,
    BIT_32 = 1,
    BIT_64 = 2,
}
