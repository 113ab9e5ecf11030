using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// Casts pointers into the graphics of its canvas: a graphic is hit when it is active, a raycast target, not
/// culled, contains the point in its rectangle and every raycast filter on the way up accepts it. Hits come out
/// topmost first: by the sorting order they draw at (a nested canvas that overrides sorting lifts or lowers its
/// subtree), then drawn last first; graphics facing away are skipped when <see cref="IgnoreReversedGraphics"/> is set.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private readonly List<(Graphic Graphic, int SortingOrder, int Order)> m_candidates = [];
    private int m_order;

    [field: SerializeField] public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => Node.GetBehaviour<Canvas>();

    public override Camera? EventCamera => Canvas?.EventCamera;

    public override bool IsOverlay => Canvas?.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay;

    public override int SortOrderPriority => Canvas?.SortingOrder ?? 0;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        if (Canvas is not { } canvas) return;
        var camera = EventCamera;
        var position = eventData.Position;
        if (camera is not null && !RectTransformUtility.Contains(camera.PixelRect, position)) return;
        m_candidates.Clear();
        m_order = 0;
        Collect(canvas.Transform, position, camera, canvas.SortingOrder);
        m_candidates.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? b.SortingOrder.CompareTo(a.SortingOrder) : b.Order.CompareTo(a.Order));
        foreach (var (graphic, sortingOrder, order) in m_candidates)
        {
            var forward = graphic.Transform.Forward;
            if (IgnoreReversedGraphics)
            {
                var view = camera?.Transform.Forward ?? Vector3.UnitZ;
                if (Vector3.Dot(view, forward) <= 0f) continue;
            }
            float distance = 0f;
            RectTransformUtility.ScreenPointToWorldPointInRectangle(graphic.RectTransform, position, camera, out var world);
            if (camera is not null) distance = Vector3.Distance(camera.Transform.Position, world);
            results.Add(new RaycastResult
            {
                Node = graphic.Node,
                Module = this,
                Distance = distance,
                Index = results.Count,
                Depth = order,
                SortingOrder = sortingOrder,
                WorldPosition = world,
                ScreenPosition = position,
            });
        }
    }

    private void Collect(Transform t, Vector2 position, Camera? camera, int sortingOrder)
    {
        if (!t.Node.ActiveInHierarchy) return;
        if (t.Node.GetBehaviour<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true, IsRootCanvas: false } nested)
            sortingOrder = nested.SortingOrder;
        var graphic = t.Node.GetBehaviour<Graphic>();
        if (graphic is { IsActiveAndEnabled: true } && !graphic.CanvasRenderer.Cull)
        {
            int order = m_order++;
            if (graphic.RaycastTarget
                && RectTransformUtility.RectangleContainsScreenPoint(graphic.RectTransform, position, camera)
                && graphic.Raycast(position, camera))
                m_candidates.Add((graphic, sortingOrder, order));
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), position, camera, sortingOrder);
    }
}
