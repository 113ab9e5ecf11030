using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// Runs layout: first every element's size inputs bottom-up, then the controllers top-down, horizontally and then
/// vertically (heights may depend on widths, as wrapped text does). Changes mark the outermost layout root of
/// the changed node; the canvas update rebuilds the marked roots, or a caller rebuilds one at once.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> s_pending = [];

    internal static void Reset() => s_pending.Clear();

    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        var root = rect;
        for (var t = rect.Transform.Parent; t is not null; t = t.Parent)
        {
            if (!HasController<ILayoutGroup>(t.Node)) break;
            root = RectTransform.Of(t.Node);
        }
        if (!HasController<ILayoutController>(root.Node) && !HasController<ILayoutController>(rect.Node)) return;
        if (!s_pending.Contains(root)) s_pending.Add(root);
    }

    /// <summary>Lays a subtree out now (what scripts call after changing content they then measure).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        CalculateInputs(root.Transform, horizontal: true);
        Control(root.Transform, horizontal: true);
        CalculateInputs(root.Transform, horizontal: false);
        Control(root.Transform, horizontal: false);
    }

    internal static void RebuildPending()
    {
        if (s_pending.Count == 0) return;
        var roots = s_pending.ToArray();
        s_pending.Clear();
        foreach (var root in roots)
        {
            if (root.IsDestroyed || !root.Node.ActiveInHierarchy) continue;
            try
            {
                ForceRebuildLayoutImmediate(root);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"layout of \"{root.Node.Name}\"");
            }
        }
    }

    private static void CalculateInputs(Transform t, bool horizontal)
    {
        if (!t.Node.ActiveInHierarchy) return;
        for (int i = 0; i < t.ChildCount; i++) CalculateInputs(t.GetChild(i), horizontal);
        foreach (var b in t.Node.Behaviours.ToArray())
        {
            if (b is not ILayoutElement element || !b.IsActiveAndEnabled) continue;
            if (horizontal) element.CalculateLayoutInputHorizontal();
            else element.CalculateLayoutInputVertical();
        }
    }

    private static void Control(Transform t, bool horizontal)
    {
        if (!t.Node.ActiveInHierarchy) return;
        var behaviours = t.Node.Behaviours.ToArray();
        // A node's own size first, then its children's.
        foreach (var b in behaviours)
            if (b is ILayoutSelfController self && b.IsActiveAndEnabled) Apply(self, horizontal);
        foreach (var b in behaviours)
            if (b is ILayoutController controller and not ILayoutSelfController && b.IsActiveAndEnabled) Apply(controller, horizontal);
        for (int i = 0; i < t.ChildCount; i++) Control(t.GetChild(i), horizontal);
    }

    private static void Apply(ILayoutController controller, bool horizontal)
    {
        if (horizontal) controller.SetLayoutHorizontal();
        else controller.SetLayoutVertical();
    }

    private static bool HasController<T>(Node node) where T : class
    {
        foreach (var b in node.Behaviours)
            if (b is T && b.IsActiveAndEnabled) return true;
        return false;
    }
}
