/*
 * Keeps a selected index into the options and mirrors it in an optional caption text and image.
 * Show builds a blocker and a list directly under the root canvas, with one button per option, and
 * Hide destroys both. Picking an item goes through Value, whose setter clamps the index, refreshes
 * the caption and raises the event. The open list is a snapshot: options changed while it is
 * showing appear only at the next Show.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Widgets;

/// <summary>
/// A button showing the chosen option; clicking opens a list of the options below it, over the rest of the
/// canvas, with a blocker behind it that closes the list when clicked elsewhere. Choosing an option sets
/// <see cref="Value"/> and raises <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed record OptionData(string Text, Sprite? Image = null);

    private int m_value;
    private Node? m_list;
    private Node? m_blocker;

    public List<OptionData> Options { get; } = [];
    public WidgetEvent<int> OnValueChanged { get; } = new();
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public float ItemHeight { get; set; } = 30f;
    public int ItemFontSize { get; set; } = 18;
    public Color ListColor { get; set; } = new(0.95f, 0.95f, 0.95f, 1f);
    public Color ItemTextColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>
    /// Also false when the list node was destroyed by something other than Hide, so Show can open a
    /// new one.
    /// </summary>
    public bool IsExpanded => m_list is not null && EngineObject.IsAlive(m_list);

    public int Value
    {
        get => m_value;
        set => Set(value, sendCallback: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, sendCallback: false);

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options.Select(o => new OptionData(o)));
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index directly rather than through Set, so no event is raised.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        m_value = 0;
        RefreshShownValue();
    }

    /// <summary>
    /// An index outside the options gives an empty caption and a disabled image. Code that edits
    /// Options directly must call this itself.
    /// </summary>
    public void RefreshShownValue()
    {
        var option = m_value >= 0 && m_value < Options.Count ? Options[m_value] : null;
        if (CaptionText is not null) CaptionText.TextValue = option?.Text ?? "";
        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left) Show();
    }

    public void OnSubmit(BaseEventData eventData) => Show();

    public void OnCancel(BaseEventData eventData) => Hide();

    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded || Node.GetBehaviourInParent<Canvas>()?.RootCanvas is not { } canvas) return;
        m_blocker = MakeNode("Blocker", canvas.Transform);
        var blockerRt = RectTransform.Of(m_blocker);
        blockerRt.AnchorMin = Vector2.Zero;
        blockerRt.AnchorMax = Vector2.One;
        blockerRt.SizeDelta = Vector2.Zero;
        // The clear image is invisible but gives the blocker's button a graphic for the pointer to
        // hit across the whole canvas.
        m_blocker.AddBehaviour<Image>().Color = Color.Clear;
        m_blocker.AddBehaviour<Button>().OnClick.AddListener(Hide);

        m_list = MakeNode("Dropdown List", canvas.Transform);
        var listRt = RectTransform.Of(m_list);
        var own = RectTransform.Of(Node).Rect;
        // Takes the lower-left corner of this control from local space through world space into
        // the root canvas's space, because the list is parented there.
        var corner = Vector3.Transform(new Vector3(own.XMin, own.YMin, 0), Transform.LocalToWorld * canvas.Transform.WorldToLocal);
        // With the pivot at its top-left, the list hangs down from that corner. Five options at
        // the default height of 30 make it 150 tall.
        listRt.Pivot = new Vector2(0f, 1f);
        listRt.SizeDelta = new Vector2(own.Width, ItemHeight * Options.Count);
        listRt.AnchoredPosition = new Vector2(corner.X, corner.Y);
        m_list.AddBehaviour<Image>().Color = ListColor;
        var layout = m_list.AddBehaviour<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        for (int i = 0; i < Options.Count; i++) MakeItem(m_list, i);
        LayoutRebuilder.ForceRebuildLayoutImmediate(listRt);
    }

    public void Hide()
    {
        if (m_list is not null && EngineObject.IsAlive(m_list)) EngineObject.Destroy(m_list);
        if (m_blocker is not null && EngineObject.IsAlive(m_blocker)) EngineObject.Destroy(m_blocker);
        m_list = m_blocker = null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    /// <summary>
    /// The list and blocker are children of the canvas, not of this node, so disabling the dropdown
    /// would otherwise leave them on screen.
    /// </summary>
    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    private void MakeItem(Node list, int index)
    {
        var item = MakeNode($"Item {index}: {Options[index].Text}", list.Transform);
        var element = item.AddBehaviour<LayoutElement>();
        element.PreferredHeight = ItemHeight;
        element.MinHeight = ItemHeight;
        var background = item.AddBehaviour<Image>();
        background.Color = index == m_value ? new Color(0.8f, 0.88f, 1f, 1f) : ListColor;
        // Value is set first, so listeners run while the list is still open. Picking the current
        // option raises nothing and just closes the list.
        item.AddBehaviour<Button>().OnClick.AddListener(() =>
        {
            Value = index;
            Hide();
        });
        var label = MakeNode("Label", item.Transform);
        var labelRt = RectTransform.Of(label);
        labelRt.AnchorMin = Vector2.Zero;
        labelRt.AnchorMax = Vector2.One;
        // With stretched anchors this makes the label 16 units narrower than its item: 184 in an
        // item 200 wide.
        labelRt.SizeDelta = new Vector2(-16f, 0f);
        var text = label.AddBehaviour<Text>();
        text.TextValue = Options[index].Text;
        text.FontSize = ItemFontSize;
        text.Color = ItemTextColor;
        text.Alignment = Engine.Text.TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
    }

    private static Node MakeNode(string name, Transform parent)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent, false);
        node.Layer = parent.Node.Layer;
        return node;
    }

    /// <summary>
    /// Clamps before comparing: with three options, 7 becomes 2, and nothing happens if 2 is
    /// already selected. The new index is stored and shown before the event, so listeners read the
    /// updated state.
    /// </summary>
    private void Set(int value, bool sendCallback)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (value == m_value) return;
        m_value = value;
        RefreshShownValue();
        if (sendCallback) OnValueChanged.Invoke(value);
    }
}
