/*
 * Edits a string held in m_text and shows it through a separate text component, with a caret
 * graphic drawn from the same state. Selection, a press or a submit event leads to
 * ActivateInputField; from then on OnUpdateSelected runs HandleKeys and passes typed characters to
 * Append, until DeactivateInputField ends the edit. User edits finish in Changed, while
 * assignments from code go through SetText; both refresh the label before telling listeners.
 * Positions count chars of m_text, and ToLabelIndex and ToTextIndex translate them to and from the
 * laid-out label.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Input;
using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Widgets;

/// <summary>
/// Single- or multi-line text entry. While focused it takes typed characters, edits with Backspace, Delete, the
/// arrows (with Shift to select), Home and End, copies, cuts and pastes with Ctrl+C, X and V, selects all with
/// Ctrl+A, submits with Enter (single line) and reverts with Escape. Clicking places the caret, dragging selects.
/// Characters pass the content type, the validation callback and the character limit. The caret and selection
/// are drawn by a child graphic over the text.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, ISubmitHandler
{
    public enum ContentType
    {
        Standard = 0,
        IntegerNumber = 1,
        DecimalNumber = 2,
        Alphanumeric = 3,
        Password = 4,
    }

    /// <summary>
    /// Both multi-line values let line breaks in through Append and SetText; they differ on Enter,
    /// which submits for MultiLineSubmit and inserts a line break for MultiLineNewline.
    /// </summary>
    public enum LineType
    {
        SingleLine = 0,
        MultiLineSubmit = 1,
        MultiLineNewline = 2,
    }

    [SerializeField] private string m_text = "";
    /// <summary>
    /// Snapshot of the text taken when focus begins, so that Escape can put it back.
    /// </summary>
    private string m_originalText = "";
    [SerializeField] private Text? m_textComponent;
    private InputFieldCaret? m_caret;
    /// <summary>
    /// Positions lie between characters, so 0 is before the first and m_text.Length after the last.
    /// Equal values mean no selection, and the anchor may lie on either side of the caret.
    /// </summary>
    private int m_caretPosition, m_selectionAnchor;
    private bool m_focused;
    /// <summary>
    /// Edits and caret moves reset this to the current time, which restarts the blink in its
    /// visible half so the caret shows at once.
    /// </summary>
    private float m_blinkStart;

    public WidgetEvent<string> OnValueChanged { get; } = new();
    public WidgetEvent<string> OnEndEdit { get; } = new();
    public WidgetEvent<string> OnSubmit { get; } = new();

    /// <summary>(text so far, insertion index, character) → the character to insert, or '\0' to refuse it.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    public Text? TextComponent
    {
        get => m_textComponent;
        set
        {
            m_textComponent = value;
            // An inactive field skips this, because OnEnable creates the caret later.
            if (IsActiveAndEnabled) EnsureCaret();
            UpdateLabel();
        }
    }

    [field: SerializeField] public Graphic? Placeholder { get; set; }
    [field: SerializeField] public ContentType Content { get; set; }
    [field: SerializeField] public LineType Lines { get; set; }
    /// <summary>
    /// Zero or less means no limit. The count is in chars, so a character stored as a surrogate
    /// pair uses two.
    /// </summary>
    [field: SerializeField] public int CharacterLimit { get; set; }
    [field: SerializeField] public bool ReadOnly { get; set; }
    /// <summary>
    /// Blinks per second, with the caret shown for the first half of each period: 0.85 gives a
    /// period of about 1.18 s, visible for about 0.59 s. Zero or less keeps it on steadily.
    /// </summary>
    [field: SerializeField] public float CaretBlinkRate { get; set; } = 0.85f;
    [field: SerializeField] public float CaretWidth { get; set; } = 1f;
    [field: SerializeField] public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    [field: SerializeField] public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);

    public bool IsFocused => m_focused;
    public bool MultiLine => Lines != LineType.SingleLine;

    public string Text
    {
        get => m_text;
        set => SetText(value, sendCallback: true);
    }

    public int CaretPosition
    {
        get => m_caretPosition;
        set
        {
            // Moves both ends, which drops any selection; SelectionFocusPosition moves the caret
            // alone and keeps the anchor.
            m_caretPosition = m_selectionAnchor = Math.Clamp(value, 0, m_text.Length);
            MarkCaret();
        }
    }

    public int SelectionAnchorPosition
    {
        get => m_selectionAnchor;
        set
        {
            m_selectionAnchor = Math.Clamp(value, 0, m_text.Length);
            MarkCaret();
        }
    }

    public int SelectionFocusPosition
    {
        get => m_caretPosition;
        set
        {
            m_caretPosition = Math.Clamp(value, 0, m_text.Length);
            MarkCaret();
        }
    }

    public bool HasSelection => m_caretPosition != m_selectionAnchor;

    /// <summary>Whether the caret is drawn this frame (it blinks while focused).</summary>
    internal bool CaretVisible => m_focused && (CaretBlinkRate <= 0 || (Time.UnscaledTime - m_blinkStart) % (1f / CaretBlinkRate) < 0.5f / CaretBlinkRate);

    /// <summary>
    /// Puts the two ends in order for slicing and drawing: anchor 5 with caret 2 gives (2, 5), End
    /// being exclusive.
    /// </summary>
    internal (int Start, int End) Selection => (Math.Min(m_caretPosition, m_selectionAnchor), Math.Max(m_caretPosition, m_selectionAnchor));

    public void SetTextWithoutNotify(string value) => SetText(value, sendCallback: false);

    public void ActivateInputField()
    {
        // A field that already has focus returns here, so a repeated activation neither overwrites
        // the Escape snapshot nor moves the caret to the end.
        if (m_textComponent is null || !IsActiveAndEnabled || !IsInteractable() || m_focused) return;
        m_focused = true;
        m_originalText = m_text;
        m_caretPosition = m_selectionAnchor = m_text.Length;
        m_blinkStart = Time.UnscaledTime;
        // Focus is set before this call, so an OnSelect raised by it returns at the guard above.
        // While a selection change is already under way, no second one is started.
        if (EventSystem.Current is { } es && !ReferenceEquals(es.CurrentSelectedObject, Node) && !es.AlreadySelecting) es.SetSelectedObject(Node);
        MarkCaret();
    }

    public void DeactivateInputField()
    {
        if (!m_focused) return;
        // Cleared before OnEndEdit is raised, so a listener that causes another deactivation does
        // not get a second event.
        m_focused = false;
        m_selectionAnchor = m_caretPosition;
        MarkCaret();
        OnEndEdit.Invoke(m_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        ActivateInputField();
        // Activation has put the caret at the end of the text; with no index for the point,
        // because there is no text component or the point cannot be projected, it stays where it
        // was.
        if (IndexAt(eventData.Position, eventData.PressEventCamera) is { } index)
        {
            m_caretPosition = index;
            // With Shift held the anchor stays, so the press extends the selection: in a focused
            // field with the caret at 2, Shift and a press at 7 select 2 to 7.
            if (!Engine.Input.Input.GetKey(Key.LeftShift) && !Engine.Input.Input.GetKey(Key.RightShift)) m_selectionAnchor = index;
            m_blinkStart = Time.UnscaledTime;
            MarkCaret();
        }
    }

    /// <summary>
    /// The press has already placed the caret, so the click has nothing left to do.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData)
    {
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_focused || IndexAt(eventData.Position, eventData.PressEventCamera) is not { } index) return;
        // Only the caret follows the pointer. The anchor stays where the press left it, and the
        // selection spans the two.
        m_caretPosition = index;
        MarkCaret();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <summary>
    /// Implemented explicitly because the name OnSubmit is taken by the public event. It only
    /// starts editing; in a focused field Enter is dealt with by HandleKeys.
    /// </summary>
    void ISubmitHandler.OnSubmit(BaseEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || m_focused) return;
        ActivateInputField();
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!m_focused) return;
        bool control = Engine.Input.Input.GetKey(Key.LeftControl) || Engine.Input.Input.GetKey(Key.RightControl);
        bool shift = Engine.Input.Input.GetKey(Key.LeftShift) || Engine.Input.Input.GetKey(Key.RightShift);
        // Keys go before typed characters. Finished means focus has been given up, so the
        // characters of this frame are left out.
        if (HandleKeys(control, shift) == KeyResult.Finished)
        {
            eventData.Use();
            return;
        }
        string typed = Engine.Input.Input.InputString;
        // Characters are ignored while Control is down, so that a shortcut such as Ctrl+V does not
        // also type its letter.
        if (!control && typed.Length > 0 && !ReadOnly) Append(typed);
        eventData.Use();
    }

    /// <summary>Inserts text at the caret (replacing the selection) through validation and the limit, as typing does.</summary>
    public virtual void Append(string input)
    {
        if (ReadOnly) return;
        // The selection goes first, so the new characters land in its place and its length no
        // longer counts towards the limit. Its removal alone is enough to raise the change event.
        bool changed = DeleteSelection();
        foreach (char c in input)
        {
            if (c == '\n' && !MultiLine) continue;
            // Drops control characters except line break and tab, so pasting "a\r\nb" into a
            // multi-line field gives "a\nb".
            if (c < ' ' && c != '\n' && c != '\t') continue;
            changed |= InsertChar(c);
        }
        // Listeners are told once per call, not once per character, so a long paste raises a
        // single event.
        if (changed) Changed();
    }

    /// <summary>The label's character index of a caret index; a field whose label shows only part of its text maps the two.</summary>
    protected internal virtual int ToLabelIndex(int textIndex) => textIndex;

    /// <summary>The caret index of a character index of the label.</summary>
    protected internal virtual int ToTextIndex(int labelIndex) => labelIndex;

    /// <summary>What the label shows of the text: all of it, masked for passwords.</summary>
    protected virtual string LabelText(string text) => Content == ContentType.Password ? new string('*', text.Length) : text;

    /// <summary>A text being set from outside, cleaned of what a single line refuses, before validation and the limit.</summary>
    protected virtual string PrepareText(string text) => text;

    /// <summary>Puts the text in place of the field's own with the caret (and no selection) at an index, and tells the listeners.</summary>
    protected void ReplaceText(string text, int caret)
    {
        // The text is taken as given, without the content type, the callback or the limit; the
        // caller answers for those.
        m_text = text;
        m_caretPosition = m_selectionAnchor = Math.Clamp(caret, 0, text.Length);
        Changed();
    }

    /// <summary>Shows the text again, after a change the field did not make itself.</summary>
    protected void RefreshLabel() => UpdateLabel();

    protected override void OnEnable()
    {
        base.OnEnable();
        EnsureCaret();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Disabling a focused field ends the edit, so OnEndEdit is still raised.
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void LateUpdate()
    {
        // Blinking depends on time alone and no edit announces it, so the caret mesh is rebuilt
        // every frame while focused.
        if (m_focused) m_caret?.SetVerticesDirty();
    }

    private enum KeyResult
    {
        Continue,
        Finished,
    }

    /// <summary>
    /// Each Ctrl shortcut returns at once, so one frame handles a single shortcut. The editing and
    /// movement keys below are tested in turn and can act together in one frame. Finished is
    /// returned only when Escape or a submitting Enter has ended the edit.
    /// </summary>
    private KeyResult HandleKeys(bool control, bool shift)
    {
        static bool Down(Key k) => Engine.Input.Input.GetKeyDown(k);
        if (control && Down(Key.A))
        {
            m_selectionAnchor = 0;
            m_caretPosition = m_text.Length;
            MarkCaret();
            return KeyResult.Continue;
        }
        if (control && Down(Key.C))
        {
            // Passwords are not copied or cut, since the clipboard would receive the plain text
            // behind the mask.
            if (HasSelection && Content != ContentType.Password) Clipboard.Text = SelectedText();
            return KeyResult.Continue;
        }
        if (control && Down(Key.X))
        {
            if (HasSelection && !ReadOnly && Content != ContentType.Password)
            {
                Clipboard.Text = SelectedText();
                DeleteSelection();
                Changed();
            }
            return KeyResult.Continue;
        }
        if (control && Down(Key.V))
        {
            // Pasting goes through Append, so it meets the same filters, limit and read-only check
            // as typing.
            Append(Clipboard.Text);
            return KeyResult.Continue;
        }
        if (Down(Key.Backspace) && !ReadOnly)
        {
            if (!DeleteSelection() && m_caretPosition > 0)
            {
                // A character outside the basic plane, such as an emoji, takes two chars that must
                // go together: with "a" and an emoji the length is 3, and Backspace at 3 removes 2
                // and leaves the caret at 1.
                int remove = m_caretPosition >= 2 && char.IsLowSurrogate(m_text[m_caretPosition - 1]) ? 2 : 1;
                m_text = m_text.Remove(m_caretPosition - remove, remove);
                m_caretPosition = m_selectionAnchor = m_caretPosition - remove;
            }
            Changed();
        }
        if (Down(Key.Delete) && !ReadOnly)
        {
            // The removed character lies after the caret, so the caret index stays the same.
            if (!DeleteSelection() && m_caretPosition < m_text.Length) m_text = m_text.Remove(m_caretPosition, 1);
            Changed();
        }
        if (Down(Key.Left)) MoveCaret(m_caretPosition - 1, shift);
        if (Down(Key.Right)) MoveCaret(m_caretPosition + 1, shift);
        if (Down(Key.Home)) MoveCaret(0, shift);
        if (Down(Key.End)) MoveCaret(m_text.Length, shift);
        if (Down(Key.Escape))
        {
            // Restored before deactivation, so that OnEndEdit reports the text from before the
            // edit.
            m_text = m_originalText;
            UpdateLabel();
            DeactivateInputField();
            return KeyResult.Finished;
        }
        if (Down(Key.Enter))
        {
            if (Lines == LineType.MultiLineNewline) Append("\n");
            else
            {
                // Submit listeners run while the field still has focus, and OnEndEdit follows from
                // the deactivation.
                OnSubmit.Invoke(m_text);
                DeactivateInputField();
                // Gives up the event system's selection as well. The field is already unfocused,
                // so an OnDeselect coming from this does not raise OnEndEdit again.
                if (EventSystem.Current is { AlreadySelecting: false } es && ReferenceEquals(es.CurrentSelectedObject, Node)) es.SetSelectedObject(null);
                return KeyResult.Finished;
            }
        }
        return KeyResult.Continue;
    }

    private void MoveCaret(int position, bool select)
    {
        // Clamping lets the arrow keys pass the caret plus or minus one without checking the ends
        // of the text.
        m_caretPosition = Math.Clamp(position, 0, m_text.Length);
        if (!select) m_selectionAnchor = m_caretPosition;
        m_blinkStart = Time.UnscaledTime;
        MarkCaret();
    }

    private string SelectedText()
    {
        var (start, end) = Selection;
        return m_text[start..end];
    }

    /// <summary>Takes the selected text out, the caret at its start; false when nothing is selected.</summary>
    protected bool DeleteSelection()
    {
        if (!HasSelection) return false;
        var (start, end) = Selection;
        m_text = m_text.Remove(start, end - start);
        m_caretPosition = m_selectionAnchor = start;
        return true;
    }

    /// <summary>Inserts one character at the caret when the limit, the content type and the validation callback let it in.</summary>
    protected virtual bool InsertChar(char c)
    {
        if (CharacterLimit > 0 && m_text.Length >= CharacterLimit) return false;
        c = Validate(m_text, m_caretPosition, c);
        // The callback sees the character after the content type and has the last word: it may
        // swap in another one, such as 'A' for 'a', and the result is not checked again.
        if (OnValidateInput is { } validate) c = validate(m_text, m_caretPosition, c);
        if (c == '\0') return false;
        m_text = m_text.Insert(m_caretPosition, c.ToString());
        m_caretPosition = m_selectionAnchor = m_caretPosition + 1;
        return true;
    }

    /// <summary>
    /// Returns the character, or '\0' to refuse it. A minus is accepted only once and at index 0, a
    /// decimal point only once, and digits and letters must be ASCII. Standard and Password let
    /// everything through.
    /// </summary>
    private char Validate(string text, int position, char c) => Content switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0 && !text.Contains('-')) ? c : '\0',
        ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0 && !text.Contains('-')) || (c == '.' && !text.Contains('.')) ? c : '\0',
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c) ? c : '\0',
        _ => c,
    };

    private void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        if (!MultiLine) value = value.Replace("\n", "").Replace("\t", "");
        // Setting the same text again stops here, without a refresh or a callback.
        if (string.Equals(value, m_text, StringComparison.Ordinal)) return;
        value = PrepareText(value);
        // Each character is checked against what has been accepted so far, as if typed in order:
        // "1.2.3" as a DecimalNumber becomes "1.23". Refused characters do not use up the limit.
        var builder = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            if (CharacterLimit > 0 && builder.Length >= CharacterLimit) break;
            char v = Validate(builder.ToString(), builder.Length, c);
            if (v != '\0' && OnValidateInput is { } validate) v = validate(builder.ToString(), builder.Length, v);
            if (v != '\0') builder.Append(v);
        }
        m_text = builder.ToString();
        // The caret and anchor are pulled back only if the new text is too short: with 4
        // characters, 8 becomes 4 and 2 stays.
        m_caretPosition = Math.Min(m_caretPosition, m_text.Length);
        m_selectionAnchor = Math.Min(m_selectionAnchor, m_text.Length);
        UpdateLabel();
        if (sendCallback) OnValueChanged.Invoke(m_text);
    }

    private void Changed()
    {
        m_blinkStart = Time.UnscaledTime;
        UpdateLabel();
        OnValueChanged.Invoke(m_text);
    }

    /// <summary>Shows the text (masked for passwords) and the placeholder only while the text is empty.</summary>
    private void UpdateLabel()
    {
        if (m_textComponent is not null)
            m_textComponent.TextValue = LabelText(m_text);
        // Depends on the text alone, so an empty field keeps its placeholder even while focused.
        if (Placeholder is not null) Placeholder.Enabled = m_text.Length == 0;
        MarkCaret();
    }

    private void MarkCaret()
    {
        m_caret?.SetVerticesDirty();
        OnCaretMoved();
    }

    /// <summary>The caret, the selection or the focus changed; a field that shows part of its text may bring the caret into view.</summary>
    protected virtual void OnCaretMoved()
    {
    }

    private void EnsureCaret()
    {
        // A living caret is reused; one that was destroyed is replaced.
        if (m_caret is { IsDestroyed: false } || m_textComponent is null) return;
        var node = new Node($"{Node.Name} Input Caret");
        node.Transform.SetParent(m_textComponent.Transform.Parent ?? Transform, false);
        node.Transform.SiblingIndex = m_textComponent.Transform.SiblingIndex;
        // The caret gets the text's anchors, pivot, size and position, so that its rectangle
        // matches when created. InputFieldCaret allows for a later difference in local position.
        var rt = RectTransform.Of(node);
        rt.AnchorMin = m_textComponent.RectTransform.AnchorMin;
        rt.AnchorMax = m_textComponent.RectTransform.AnchorMax;
        rt.Pivot = m_textComponent.RectTransform.Pivot;
        rt.SizeDelta = m_textComponent.RectTransform.SizeDelta;
        rt.AnchoredPosition = m_textComponent.RectTransform.AnchoredPosition;
        // The caret is a sibling of the text, so a layout group on their parent would otherwise
        // reserve space for it.
        node.AddBehaviour<LayoutElement>().IgnoreLayout = true;
        m_caret = node.AddBehaviour<InputFieldCaret>();
        m_caret.Field = this;
        m_caret.RaycastTarget = false;
    }

    /// <summary>The caret index nearest a screen point, from the text's last layout.</summary>
    private int? IndexAt(Vector2 screenPoint, Rendering.Camera? camera)
    {
        if (m_textComponent is null) return null;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(m_textComponent.RectTransform, screenPoint, camera, out var local)) return null;
        var generator = m_textComponent.CachedTextGenerator;
        float ppu = m_textComponent.PixelsPerUnit;
        // The generator measures in pixels, so the local point is scaled before it is compared.
        var p = local * ppu;
        if (generator.LineCount == 0) return Math.Clamp(ToTextIndex(0), 0, m_text.Length);
        int line = 0;
        for (int i = 0; i < generator.LineCount; i++)
            if (p.Y <= generator.Lines[i].TopY) line = i;
        int start = generator.Lines[line].StartCharIdx;
        int end = line + 1 < generator.LineCount ? generator.Lines[line + 1].StartCharIdx : generator.CharacterCount;
        for (int i = start; i < end; i++)
        {
            var c = generator.Characters[i];
            // The middle of a character decides the side: at x 10 with width 8, a point left of 14
            // puts the caret before it.
            if (p.X < c.CursorPos.X + c.CharWidth * 0.5f) return Math.Clamp(ToTextIndex(i), 0, m_text.Length);
        }
        // Right of a line that is not the last, the caret goes before the line's final character,
        // because the end index already belongs to the next line: with starts 0 and 6 the result
        // is 5.
        int last = line + 1 < generator.LineCount ? end - 1 : end;
        return Math.Clamp(ToTextIndex(Math.Max(start, last)), 0, m_text.Length);
    }
}
