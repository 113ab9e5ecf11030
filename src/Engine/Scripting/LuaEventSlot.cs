using System.Reflection;

namespace Engine.Scripting;

/// <summary>
/// What a script gets when it reads an event: <c>obj.Changed:Add(f)</c> and <c>obj.Changed:Remove(f)</c>
/// subscribe and unsubscribe a function (the same function maps to the same delegate, so removal works).
/// </summary>
public sealed class LuaEventSlot
{
    internal LuaEventSlot(object? target, EventInfo eventInfo)
    {
        Target = target;
        Event = eventInfo;
    }

    internal object? Target { get; }
    internal EventInfo Event { get; }

    public override string ToString() => "event " + Event.Name;
}
