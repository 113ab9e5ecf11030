namespace Engine.Scripting;

/// <summary>
/// Pushes a JSON-shaped result (text-keyed <see cref="Dictionary{TKey,TValue}"/> objects, <see cref="List{T}"/>
/// arrays inside them, and plain values) as a fresh tree of Lua tables, so scripts index it as they would a
/// decoded JSON text. Callers hold the collector, as for every push that allocates.
/// </summary>
internal static class LuaJsonTables
{
    public static void PushObject(LuaRuntime rt, LuaState L, Dictionary<string, object?> members)
    {
        // Room for the table, a key and a value, whose own push may take three more for a moment (an object's
        // userdata, its metatable and the identity cache). A tree deeper than the stack allows, or one that
        // contains itself, ends as a script error instead of overrunning the stack.
        LuaConvert.EnsureStack(L, 5, "JSON object");
        L.CreateTable(0, members.Count);
        foreach ((string key, object? value) in members)
        {
            L.PushString(key);
            PushValue(rt, L, value);
            L.RawSet(-3);
        }
    }

    private static void PushArray(LuaRuntime rt, LuaState L, List<object?> items)
    {
        LuaConvert.EnsureStack(L, 4, "JSON array");
        L.CreateTable(items.Count, 0);
        for (int i = 0; i < items.Count; i++)
        {
            PushValue(rt, L, items[i]);
            L.RawSetInteger(-2, i + 1);
        }
    }

    private static void PushValue(LuaRuntime rt, LuaState L, object? value)
    {
        if (value is List<object?> items)
            PushArray(rt, L, items);
        else
            rt.PushAny(L, value);
    }
}
