/*
 * Tells 32-bit from 64-bit Lua; an unset field reads NONE.
 */
namespace Veltrane.GameFramework;

public enum LuaArchType
{
    NONE = 0,
    BIT_32 = 1,
    BIT_64 = 2,
}
