using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>Objects and hierarchy: destroying engine objects, finding nodes, behaviours and the null test.</summary>
public static partial class LuaHelper
{
    /// <summary>Destroys the object now; an asset is refused (it would be gone for every other user of its bundle).</summary>
    public static void DestroyImmediate(EngineObject? obj) => DestroyImmediate(obj, false);

    public static void DestroyImmediate(EngineObject? obj, bool allowDestroyingAssets)
    {
        if (obj is Asset && !allowDestroyingAssets)
        {
            Debuger.LogError($"Destroying assets is not permitted: {obj}; use DestroyImmediate(asset, true) to destroy it anyway");
            return;
        }
        EngineObject.DestroyImmediate(obj);
    }

    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) => EngineObject.Destroy(obj);

    /// <summary>Destroys the object after <paramref name="t"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float t) => EngineObject.Destroy(obj, t);

    /// <summary>The first direct child of <paramref name="parent"/> named exactly <paramref name="name"/>; grandchildren are not searched.</summary>
    public static Node? FindChildFromName(Node? parent, string name)
    {
        if (!EngineObject.IsAlive(parent))
            return null;
        Transform transform = parent!.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            Node child = transform.GetChild(i).Node;
            if (string.Equals(child.Name, name, StringComparison.Ordinal))
                return child;
        }
        return null;
    }

    /// <summary>An active node of the loaded scenes by name (or path).</summary>
    public static Node? FindNodeByName(string name) => Node.Find(name);

    /// <summary>The node's behaviour of <paramref name="type"/>, added when it has none.</summary>
    public static Behaviour GetOrAddComponent(Node node, Type type) => node.GetBehaviour(type) ?? node.AddBehaviour(type);

    /// <summary>True for an absent reference and for a destroyed engine object.</summary>
    public static bool IsNull(object? obj) => obj is null || obj is EngineObject { IsDestroyed: true };

    /// <summary>Stretches the node's rect transform over its parent.</summary>
    public static void UIRtInit(Node? node)
    {
        if (!EngineObject.IsAlive(node) || node!.GetBehaviour<RectTransform>() is not { } rect)
        {
            Debuger.LogError("transform failed");
            return;
        }
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition3D = Vector3.Zero;
        rect.SizeDelta = Vector2.Zero;
        node.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Shows or hides the launch transition view, which the entry behaviour leaves open over the game until the scripts close it.</summary>
    public static void ShowLaunchTransitionView(bool bShow) => UIModule.Instance?.ShowLaunchTransitionView(bShow);
}
