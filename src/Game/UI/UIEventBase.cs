using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Base of the pointer listeners that scripts attach to interface nodes. Scripts never add a listener themselves:
/// every static registration of a listener class goes through <see cref="Get{T}(Behaviour)"/>, which finds the
/// listener on the node or adds it.
/// </summary>
public class UIEventBase : Behaviour
{
    /// <summary>The listener of type <typeparamref name="T"/> on the component's node, added when the node has none.</summary>
    public static T Get<T>(Behaviour component) where T : UIEventBase, new() => Get<T>(component.Node);

    public static T Get<T>(Transform component) where T : UIEventBase, new() => Get<T>(component.Node);

    private static T Get<T>(Node node) where T : UIEventBase, new() => node.GetBehaviour<T>() ?? node.AddBehaviour<T>();
}
