/*
 * Builds the runtime that most script tests start from, with the test classes, enum and extension
 * methods registered, and adds a shortcut for running one expression.
 */
using Engine.Scripting;

namespace Engine.Tests.Scripting;

internal static class LuaRuntimeFixture
{
    /// <summary>A runtime with the test classes registered.</summary>
    internal static LuaRuntime Create()
    {
        var rt = new LuaRuntime();
        rt.RegisterClass<Animal>();
        rt.RegisterClass<Animal.Tag>();
        rt.RegisterClass<Dog>();
        rt.RegisterEnum<Mood>();
        rt.RegisterClass(typeof(Overloads));
        rt.RegisterExtensions(typeof(AnimalExtensions));
        rt.RegisterClass<Hub>();
        return rt;
    }

    /// <summary>
    /// Gives only the first returned value; a script that returns nothing gives null, the same as
    /// one that returns nil.
    /// </summary>
    internal static object? Eval(this LuaRuntime rt, string code) => rt.DoString(code) is [var first, ..] ? first : null;
}
