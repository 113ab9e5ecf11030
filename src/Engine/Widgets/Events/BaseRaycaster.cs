using Engine.Rendering;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// Something the event system can cast pointers into. Graphic raycasters test a canvas's graphics; raycasters for
/// colliders plug in the same way. While enabled a raycaster is listed with the event system.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    private static readonly List<BaseRaycaster> s_raycasters = [];

    internal static IReadOnlyList<BaseRaycaster> All => s_raycasters;

    /// <summary>The camera the screen positions are converted through; null for screen-overlay canvases.</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Raycasters drawn over the cameras (overlays) sort above those drawn by a camera.</summary>
    public virtual bool IsOverlay => false;

    /// <summary>Among raycasters of the same kind, the higher sorting order is on top.</summary>
    public virtual int SortOrderPriority => 0;

    /// <summary>Appends the hits at the pointer's position, topmost first.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected override void OnEnable() => s_raycasters.Add(this);

    protected override void OnDisable() => s_raycasters.Remove(this);

    internal static void ResetAll() => s_raycasters.Clear();
}
