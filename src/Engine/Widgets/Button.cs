namespace Engine.Widgets;

/// <summary>A selectable that raises <see cref="OnClick"/> when clicked (press and release on it) or submitted with Enter.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public WidgetEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    protected void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
