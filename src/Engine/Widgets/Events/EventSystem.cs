using Engine.Assets;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// Routes input to interface objects: each frame its input module turns pointer and key state into events, it
/// casts pointers into every enabled raycaster (topmost hit first) and keeps the selected object, which gets
/// keyboard focus (update-selected each frame, submit on Enter). The first enabled event system is current.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> s_systems = [];
    private BaseEventData? m_selectionData;

    public static EventSystem? Current => s_systems.Count > 0 ? s_systems[0] : null;

    internal static void ResetAll() => s_systems.Clear();

    public Node? CurrentSelectedObject { get; private set; }

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    [field: SerializeField] public int PixelDragThreshold { get; set; } = 10;

    [field: SerializeField] public bool SendNavigationEvents { get; set; } = true;

    public bool AlreadySelecting { get; private set; }

    /// <summary>Moves keyboard focus: the old object gets deselect, the new one select.</summary>
    public void SetSelectedObject(Node? selected, BaseEventData? data = null)
    {
        if (AlreadySelecting)
        {
            EngineLog.Error($"Attempting to select {selected?.Name ?? "nothing"} while already selecting an object.");
            return;
        }
        data ??= m_selectionData ??= new BaseEventData(this);
        if (ReferenceEquals(selected, CurrentSelectedObject)) return;
        AlreadySelecting = true;
        try
        {
            ExecuteEvents.Execute(CurrentSelectedObject, data, ExecuteEvents.DeselectHandler);
            CurrentSelectedObject = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            AlreadySelecting = false;
        }
    }

    /// <summary>Casts into every enabled raycaster; hits sorted topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        foreach (var raycaster in BaseRaycaster.All.ToArray())
            if (raycaster.IsActiveAndEnabled) raycaster.Raycast(eventData, results);
        results.Sort(Compare);
    }

    /// <summary>Whether the pointer is over any interface object that raycasts hit.</summary>
    public bool IsPointerOverObject(System.Numerics.Vector2 position)
    {
        var data = new PointerEventData(this) { Position = position };
        var hits = new List<RaycastResult>();
        RaycastAll(data, hits);
        return hits.Count > 0;
    }

    protected override void OnEnable() => s_systems.Add(this);

    protected override void OnDisable()
    {
        s_systems.Remove(this);
        CurrentSelectedObject = null;
    }

    protected override void Update()
    {
        if (Current != this) return;
        if (CurrentSelectedObject is not null && !EngineObject.IsAlive(CurrentSelectedObject)) CurrentSelectedObject = null;
        Node.GetBehaviour<StandaloneInputModule>()?.Process();
    }

    private static int Compare(RaycastResult a, RaycastResult b)
    {
        if (!ReferenceEquals(a.Module, b.Module))
        {
            bool aOverlay = a.Module!.IsOverlay, bOverlay = b.Module!.IsOverlay;
            if (aOverlay != bOverlay) return aOverlay ? -1 : 1;
            float aDepth = a.Module.EventCamera?.Depth ?? 0f, bDepth = b.Module.EventCamera?.Depth ?? 0f;
            if (aDepth != bDepth) return bDepth.CompareTo(aDepth);
            if (a.Module.SortOrderPriority != b.Module.SortOrderPriority) return b.Module.SortOrderPriority.CompareTo(a.Module.SortOrderPriority);
        }
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Depth != b.Depth && ReferenceEquals(a.Module, b.Module)) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }
}
