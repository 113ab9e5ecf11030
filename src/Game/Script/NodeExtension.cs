using Engine.Physics;
using Engine.Scene;
using Engine.Scripting;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// Stateless setters and getters on nodes, transforms and what is attached to them, which the scripts call as
/// methods of those types. A component receiver (any behaviour, or a transform) works on its node's transform;
/// each family lives in its own file. A missing receiver, or a rect transform missing where one is read, fails
/// the call (a script error for the calling script).
/// </summary>
public static partial class NodeExtension
{
    public static void SetActive(this Transform t, bool active) => t.Node.SetActive(active);

    public static void SetActive(this Behaviour c, bool active) => c.Node.SetActive(active);

    /// <summary>Local position zero, rotation identity and scale one, in this order.</summary>
    public static void InitTransform(this Transform t)
    {
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        t.LocalScale = System.Numerics.Vector3.One;
    }

    public static void InitTransform(this Behaviour c) => c.Transform.InitTransform();

    /// <summary>Moves the node under the parent's transform, keeping its world position, rotation and scale.</summary>
    public static void SetParentPure(this Transform t, Transform parent) => t.SetParent(parent, worldPositionStays: true);

    public static void SetParentPure(this Transform t, Behaviour parent) => t.SetParentPure(parent.Transform);

    public static void SetParentPure(this Behaviour c, Transform parent) => c.Transform.SetParentPure(parent);

    public static void SetParentPure(this Behaviour c, Behaviour parent) => c.Transform.SetParentPure(parent.Transform);

    public static void SetParentPure(this Node node, Transform parent) => node.Transform.SetParentPure(parent);

    public static void SetParentPure(this Node node, Behaviour parent) => node.Transform.SetParentPure(parent.Transform);

    public static void SetParentAndInitTrans(this Transform t, Transform parent)
    {
        t.SetParentPure(parent);
        t.InitTransform();
    }

    public static void SetParentAndInitTrans(this Transform t, Behaviour parent) => t.SetParentAndInitTrans(parent.Transform);

    public static void SetParentAndInitTrans(this Behaviour c, Transform parent) => c.Transform.SetParentAndInitTrans(parent);

    public static void SetParentAndInitTrans(this Behaviour c, Behaviour parent) => c.Transform.SetParentAndInitTrans(parent.Transform);

    public static void SetParentAndInitTrans(this Node node, Transform parent) => node.Transform.SetParentAndInitTrans(parent);

    public static void SetParentAndInitTrans(this Node node, Behaviour parent) => node.Transform.SetParentAndInitTrans(parent.Transform);

    /// <summary>
    /// The names from just below the ancestor whose parent is <paramref name="parent"/> down to the node; empty
    /// for a direct child of it. With no parent the walk stops below the scene root.
    /// </summary>
    public static string[] GetPath(this Transform t, Transform? parent)
    {
        var names = new List<string>();
        for (Transform current = t; current.Parent is { } up && up != parent; current = up)
            names.Add(current.Node.Name);
        names.Reverse();
        return [.. names];
    }

    public static string[] GetPath(this Behaviour c, Transform? parent) => c.Transform.GetPath(parent);

    /// <summary>The layer of that name (looked up once) on the node and every descendant, inactive ones too.</summary>
    public static void SetLayerRecursively(this Transform t, string layerName) => SetLayer(t, LayerMask.NameToLayer(layerName));

    public static void SetLayerRecursively(this Node node, string layerName) => node.Transform.SetLayerRecursively(layerName);

    /// <summary>The node's behaviour of that kind, added when it has none.</summary>
    [ScriptHidden]
    public static T GetOrAddBehaviour<T>(this Node node) where T : Behaviour, new() => node.GetBehaviour<T>() ?? node.AddBehaviour<T>();

    /// <summary>The body's velocity; for native callers only.</summary>
    [ScriptHidden]
    public static void SetVelocity(this Rigidbody body, System.Numerics.Vector3 velocity) => body.Velocity = velocity;

    private static void SetLayer(Transform t, int layer)
    {
        t.Node.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++)
            SetLayer(t.GetChild(i), layer);
    }

    // Interface nodes carry a rect transform; reading one through another node is the caller's mistake.
    private static RectTransform RectOf(Behaviour c) => c as RectTransform ?? RectOf(c.Transform);

    private static RectTransform RectOf(Transform t) =>
        t.Node.GetBehaviour<RectTransform>() ?? throw new InvalidOperationException($"\"{t.Node.Name}\" has no rect transform");
}
