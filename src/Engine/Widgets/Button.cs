using Engine.Assets;

namespace Engine.Widgets;

/// <summary>
/// A selectable that raises <see cref="OnClick"/> when clicked (press and release on it) or submitted with Enter,
/// after running the click actions its template gave it.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public WidgetEvent OnClick { get; } = new();

    /// <summary>The template's click list (templates only: scripts add listeners to <see cref="OnClick"/>).</summary>
    [field: SerializeField] internal TemplateEventList ClickActions { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    protected void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        ClickActions.Invoke();
        OnClick.Invoke();
    }
}
