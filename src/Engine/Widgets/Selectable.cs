/*
 * Event handlers record hover, press and focus in three flags and then call UpdateState, which
 * asks CurrentState for the state that wins and fades the target graphic to its colour. The state
 * is derived on each read and never stored, so a change to a flag or to interactability shows once
 * UpdateState runs. Derived widgets that override a handler need to call the base version to keep
 * the flags right.
 */
using Engine.Assets;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// Base of the interactive widgets (button, toggle, input field, dropdown, scroll bar): it tracks hover, press
/// and keyboard focus and shows its state on its target graphic by a colour tint. A selectable that is not
/// interactable, or under a canvas group that is not, takes no press and shows the disabled colour.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
    }

    public enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    [SerializeField] private bool m_interactable = true;
    [SerializeField] private Graphic? m_targetGraphic;
    [SerializeField] private ColorBlock m_colors = ColorBlock.Default;
    /// <summary>
    /// Independent inputs of CurrentState; several can be true at once, and OnDisable clears them
    /// together.
    /// </summary>
    private bool m_pointerInside, m_pointerDown, m_hasSelection;

    public bool Interactable
    {
        get => m_interactable;
        set
        {
            if (m_interactable == value) return;
            m_interactable = value;
            // A widget that can no longer be used gives up the focus. The field is already written
            // at this point, so a state update caused by the deselection sees the widget as
            // disabled.
            if (!value && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedObject, Node)) es.SetSelectedObject(null);
            UpdateState(instant: false);
        }
    }

    [field: SerializeField] public Transition TransitionKind { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get => m_colors; set { m_colors = value; UpdateState(instant: true); } }

    /// <summary>The graphic that shows the state; the node's own graphic when none was set.</summary>
    public Graphic? TargetGraphic
    {
        // A destroyed graphic reads as null, which makes UpdateState do nothing. The fallback to
        // the node's own graphic happens once, in Awake, so setting null afterwards leaves the
        // widget without a tint.
        get => m_targetGraphic is { IsDestroyed: false } g ? g : null;
        set
        {
            m_targetGraphic = value;
            UpdateState(instant: true);
        }
    }

    /// <summary>
    /// The order of the tests is the priority. A focused widget shows Pressed while held and
    /// Selected after release, even with the pointer still over it; Highlighted appears only
    /// without focus.
    /// </summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (m_pointerDown) return SelectionState.Pressed;
            if (m_hasSelection) return SelectionState.Selected;
            if (m_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and under no canvas group that turns interaction off.</summary>
    public bool IsInteractable() => m_interactable && CanvasGroup.InteractableAt(Transform);

    public void Select()
    {
        // Does nothing while the event system is in the middle of a selection change, so a call
        // from a select or deselect handler cannot nest another one.
        if (EventSystem.Current is { AlreadySelecting: false } es) es.SetSelectedObject(Node);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        m_pointerInside = true;
        UpdateState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        m_pointerInside = false;
        UpdateState(instant: false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // Focus needs an interactable widget, but the press is recorded either way; CurrentState
        // tests interactability first, so a disabled widget still shows Disabled.
        if (IsInteractable() && eventData.EventSystem is { } es) es.SetSelectedObject(Node, eventData);
        m_pointerDown = true;
        UpdateState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Ignores the other buttons, as OnPointerDown does, so releasing the right one does not
        // end a left press.
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        m_pointerDown = false;
        UpdateState(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        m_hasSelection = true;
        UpdateState(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        m_hasSelection = false;
        UpdateState(instant: false);
    }

    public virtual void OnMove(AxisEventData eventData)
    {
    }

    protected override void Awake()
    {
        // Fills in only a missing graphic, so one assigned beforehand is kept.
        m_targetGraphic ??= Node.GetBehaviour<Graphic>();
    }

    protected override void OnEnable() => UpdateState(instant: true);

    protected override void OnDisable()
    {
        // A widget disabled while held or hovered may not get the matching release or exit event;
        // clearing the flags keeps it from coming back pressed or highlighted.
        m_pointerDown = m_pointerInside = m_hasSelection = false;
        UpdateState(instant: true);
    }

    /// <summary>
    /// Instant changes pass a duration of 0 and are used for setup, such as enabling or new
    /// colours, while interaction fades over FadeDuration. The multiplier applies to whichever
    /// colour the switch picks. A change in a canvas group above shows at the next call.
    /// </summary>
    protected virtual void UpdateState(bool instant)
    {
        if (TransitionKind != Transition.ColorTint || TargetGraphic is not { } graphic) return;
        var tint = CurrentState switch
        {
            SelectionState.Highlighted => m_colors.HighlightedColor,
            SelectionState.Pressed => m_colors.PressedColor,
            SelectionState.Selected => m_colors.SelectedColor,
            SelectionState.Disabled => m_colors.DisabledColor,
            _ => m_colors.NormalColor,
        } * m_colors.ColorMultiplier;
        graphic.CrossFadeColor(tint, instant ? 0f : m_colors.FadeDuration, true, true);
    }
}
