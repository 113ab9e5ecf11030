using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// Gives an interface node, or the world renderers under a node, a fixed drawing order, once at the first frame:
/// an interface node gets its own canvas that overrides its parents' sorting with <see cref="order"/> (hit by the
/// parent's raycaster, which ranks it by that order, so it gets no raycaster of its own); renderers get the
/// sorting layer <see cref="layerName"/> ("Default", with a log line, when no such layer exists) and the order.
/// </summary>
public class UIDepth : Behaviour
{
    public int order;
    public string layerName = SortingLayer.DefaultName;
    public bool isUI = true;
    public Canvas? canvas;
    public Renderer[] renders = [];

    protected override void Awake()
    {
        if (isUI) canvas = GetBehaviour<Canvas>() ?? AddBehaviour<Canvas>();
        else renders = [.. Node.GetBehavioursInChildren<Renderer>(includeInactive: true).Where(ActiveBelowThis)];
    }

    // Read by each node's own flag up to this one: while this node wakes, its children's hierarchy state may not be set yet.
    private bool ActiveBelowThis(Renderer renderer)
    {
        for (var t = renderer.Transform; t is not null && !ReferenceEquals(t, Transform); t = t.Parent)
            if (!t.Node.ActiveSelf) return false;
        return true;
    }

    protected override void Start()
    {
        if (isUI)
        {
            if (!EngineObject.IsAlive(canvas)) return;
            canvas!.OverrideSorting = true;
            canvas.SortingOrder = order;
            return;
        }
        string layer = layerName;
        if (!SortingLayer.Exists(layer))
        {
            Debuger.LogWarning($"UIDepth on \"{Node.Name}\": no sorting layer \"{layer}\"; \"{SortingLayer.DefaultName}\" is used.", this);
            layer = SortingLayer.DefaultName;
        }
        foreach (var renderer in renders)
        {
            if (!EngineObject.IsAlive(renderer)) continue;
            renderer.SortingLayerName = layer;
            renderer.SortingOrder = order;
        }
    }
}
