/*
 * Names the reserved numbers passed to Lua API calls in place of ordinary stack positions or
 * counts.
 */
namespace Engine.Scripting;

/// <summary>Pseudo-indices of the Lua 5.1 API.</summary>
public static class LuaRegistry
{
    public const int Index = -10000;
    public const int Environment = -10001;
    public const int Globals = -10002;
    /// <summary>
    /// A result count for calls, not an index: every result is kept.
    /// </summary>
    public const int MultipleResults = -1;

    /// <summary>
    /// Upvalues count from 1 downwards below Globals: i = 1 gives -10003.
    /// </summary>
    public static int UpvalueIndex(int i) => Globals - i;
}
