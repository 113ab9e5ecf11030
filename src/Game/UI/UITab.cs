/*
 * Keeps one tab's index, callback and selected flag, and leaves the choice of tab to an owner such
 * as UITabController. A click travels from the button through OnTabClicked to the callback given
 * to Init, and does not select the tab by itself. The look changes only when Select or Deselect
 * flips m_IsSelected, through ApplyLook.
 */
using Engine.Mathematics;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// One tab of a strip: a button that reports its click with the tab's index, and select and deselect looks
/// (graphics swapped, label and icon recoloured). A selected tab stops catching pointer hits, so it cannot be
/// clicked again.
/// </summary>
public class UITab : Behaviour
{
    public Button? TabButton;
    public Text? TabText;
    public bool IsSwitchGraphic;
    public Graphic? SelectTabGraphic;
    public Graphic? DeselectTabGraphic;
    public bool IsSwitchTextColor;
    public Color SelectColor = Color.White;
    public Color DeselecColor = Color.White;
    public bool IsSwitchIconParems;
    public Graphic? IconGraphic;
    public Color SelectIconColor = Color.White;
    public Color DeselectIconColor = Color.White;

    [NonSerialized] public int m_Index;
    [NonSerialized] public bool m_IsSelected;
    [NonSerialized] public Action<UITab, int>? m_OnClick;

    private Button? m_listenedButton;

    /// <summary>
    /// Clears the flag without touching the look, so Deselect does nothing until a Select has run.
    /// It may run before or after Start, because a click reads the index and the callback at the
    /// moment it happens.
    /// </summary>
    public void Init(int index, Action<UITab, int>? onClick)
    {
        m_Index = index;
        m_IsSelected = false;
        m_OnClick = onClick;
    }

    public void Show() => Node.SetActive(true);

    public void Hide() => Node.SetActive(false);

    public void Select()
    {
        if (m_IsSelected) return;
        m_IsSelected = true;
        ApplyLook(selected: true);
    }

    public void Deselect()
    {
        if (!m_IsSelected) return;
        m_IsSelected = false;
        ApplyLook(selected: false);
    }

    public void SetText(string text)
    {
        if (TabText is not null) TabText.TextValue = text;
    }

    /// <summary>
    /// With IsSwitchTextColor set, this colour lasts only until the next change of selection.
    /// </summary>
    public void SetText(string text, Color color)
    {
        if (TabText is null) return;
        TabText.TextValue = text;
        TabText.Color = color;
    }

    public void SetTextColor(Color color)
    {
        if (TabText is not null) TabText.Color = color;
    }

    /// <summary>
    /// Does nothing unless IconGraphic is an ImageEx.
    /// </summary>
    public void SetIcon(string iconName, bool useNativeSize)
    {
        if (IconGraphic is not ImageEx icon) return;
        icon.SetSpriteName(iconName);
        if (useNativeSize) icon.SetNativeSize();
    }

    protected override void Start()
    {
        // Remembered so that OnDestroy removes the listener from this same button, even if
        // TabButton has been reassigned since.
        m_listenedButton = TabButton;
        m_listenedButton?.OnClick.AddListener(OnTabClicked);
    }

    protected override void OnDestroy()
    {
        m_listenedButton?.OnClick.RemoveListener(OnTabClicked);
        m_OnClick = null;
    }

    private void OnTabClicked() => m_OnClick?.Invoke(this, m_Index);

    private void ApplyLook(bool selected)
    {
        if (TabButton?.TargetGraphic is { } target) target.RaycastTarget = !selected;
        // The swap needs both graphics; with one missing, neither is touched.
        if (IsSwitchGraphic && SelectTabGraphic is not null && DeselectTabGraphic is not null)
        {
            SelectTabGraphic.Node.SetActive(selected);
            DeselectTabGraphic.Node.SetActive(!selected);
        }
        if (IsSwitchTextColor && TabText is not null) TabText.Color = selected ? SelectColor : DeselecColor;
        if (IsSwitchIconParems && IconGraphic is not null) IconGraphic.Color = selected ? SelectIconColor : DeselectIconColor;
    }
}
