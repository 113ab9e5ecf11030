namespace Engine.Scripting;

/// <summary>Keeps a public extension method from the scripts: <see cref="LuaRuntime.RegisterExtensions"/> skips it.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ScriptHiddenAttribute : Attribute
{
}
