using Engine.Scene;
using Engine.Tween;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// The settings of a carousel of panels, shared by its implementations: the axis, how many panels fill the view,
/// panel order, looping, spacing, the glide's ease and speed, how the release target is chosen, and the scale and
/// opacity the panels lose per slot away from the middle.
/// </summary>
public abstract class UIGalleryScroll : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public AxisScrollDirection ScrollDirection = AxisScrollDirection.Horizontal;
    public int ScrollShowCount = 3;
    public bool Clockwise = true;
    public bool Loop;
    public int SpacingOffset;
    public Ease MoveTweenType = Ease.OutQuad;
    public float MoveTweenSpeed = 10f;
    public ScrollFlowAttract FlowAttract = ScrollFlowAttract.Unidirection;
    public float FocusScale = 1f;
    public float DeltaScale = 0.2f;
    public float FocusAlpha = 1f;
    public float DeltaAlpha = 0.2f;

    [NonSerialized] protected CanvasScaler? _canvasScaler;
    [NonSerialized] protected Tweener? _moveTweenDescr;
    [NonSerialized] protected Action<UIGalleryScrollItem, int, int>? _onGalleyScrollItemDataChanged;

    public virtual void Init(Action<UIGalleryScrollItem, int, int>? dataChanged)
    {
        _onGalleyScrollItemDataChanged = dataChanged;
        _canvasScaler = Node.GetBehaviourInParent<CanvasScaler>();
    }

    /// <summary>How many panel objects scripts create for loop mode.</summary>
    public int GetReuseItemCountInLoopMode() => ScrollShowCount;

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData) { }

    public virtual void OnEndDrag(PointerEventData eventData) { }

    protected virtual void OnItemClicked(UIGalleryScrollItem item, PointerEventData eventData) { }
}
