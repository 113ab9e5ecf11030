using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// One action of a template's event list: an operation of a component on a target node, named in the template and
/// run only when <see cref="TemplateActions"/> allows that component type and operation, with one constant argument.
/// Only the argument field the operation takes is read.
/// </summary>
public sealed class TemplateEvent
{
    public Node? target;

    /// <summary>The component's type name as it is allowed ("Node" for the node itself).</summary>
    public string component = "";

    public string operation = "";
    public bool boolArgument;
    public int intArgument;
    public float floatArgument;
    public string stringArgument = "";

    public override string ToString() => $"{component}.{operation} on \"{target?.Name ?? "none"}\"";
}
