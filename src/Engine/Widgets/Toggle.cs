using Engine.Assets;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>An on/off switch: a click flips it, its check graphic shows the state, and a toggle group keeps at most one of its members on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private bool m_isOn;
    [SerializeField] private ToggleGroup? m_group;
    [SerializeField] private Graphic? m_graphic;

    public WidgetEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on (its node stays active; its alpha goes to 0 when off).</summary>
    public Graphic? Graphic
    {
        get => m_graphic;
        set
        {
            m_graphic = value;
            ShowState(instant: true);
        }
    }

    public ToggleGroup? Group
    {
        get => m_group;
        set
        {
            m_group?.Unregister(this);
            m_group = value;
            if (value is not null && IsActiveAndEnabled) value.Register(this);
            if (value is not null && m_isOn && IsActiveAndEnabled) value.NotifyToggleOn(this);
        }
    }

    public bool IsOn
    {
        get => m_isOn;
        set => Set(value, sendCallback: true);
    }

    /// <summary>Sets the state without raising the change event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left) InternalToggle();
    }

    public void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected override void OnEnable()
    {
        base.OnEnable();
        m_group?.Register(this);
        ShowState(instant: true);
    }

    protected override void OnDisable()
    {
        m_group?.Unregister(this);
        base.OnDisable();
    }

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !m_isOn;
    }

    private void Set(bool value, bool sendCallback)
    {
        if (m_isOn == value) return;
        // A group that does not allow all off keeps its last toggle on.
        if (m_isOn && !value && m_group is { AllowSwitchOff: false } g && g.IsOnlyOn(this) && IsActiveAndEnabled) return;
        m_isOn = value;
        if (value && m_group is not null && IsActiveAndEnabled) m_group.NotifyToggleOn(this, sendCallback);
        ShowState(instant: false);
        if (sendCallback) OnValueChanged.Invoke(m_isOn);
    }

    private void ShowState(bool instant) => m_graphic?.CrossFadeAlpha(m_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
}
