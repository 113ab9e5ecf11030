using System.Text;
using Engine.Text;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// The toolkit's input field with emoji and a newline limit. With emoji support each emoji of the emoji
/// configuration is held in the text as one private-use placeholder (U+E000 for the first one met, then U+E001
/// and so on; the same emoji reuses its placeholder), so editing and the caret treat it as one character; the label
/// shows the emoji themselves, and <see cref="GetEmjText"/> gives the text with them. Other emoji characters are
/// dropped. Numbering starts again when the text is set from outside or becomes empty; once the placeholders reach
/// U+F8FF no new emoji is taken. The label shows the part of the text that fits it, keeping the caret in view.
/// The label of a field with emoji is a <see cref="TextEx"/>, which draws each emoji on one character.
/// The text is never logged.
/// </summary>
public partial class InputFieldEx : InputField
{
    /// <summary>The longest text an emoji is still added to, plus one.</summary>
    public const int k_MaxTextLength = 16382;

    /// <summary>The first placeholder character.</summary>
    public const int EMJSTARTCHAR = 0xE000;

    /// <summary>The last placeholder character: the end of the private-use area.</summary>
    private const int LastPlaceholder = 0xF8FF;

    public bool m_isSupportEmoji;

    /// <summary>Where emoji go while the field takes no input (a script's emoji button pressed without focus).</summary>
    public int m_notAllowPosition;

    public bool m_isLimitNewLine;
    public int m_limitNewLineNub;

    /// <summary>Show the end of the text rather than its start while not editing.</summary>
    public bool m_isMoveEnd;

    /// <summary>The drawn width of one emoji (that of U+2001), measured once.</summary>
    public float m_spaceWidth;

    private readonly Dictionary<string, char> m_emjDic = new(StringComparer.Ordinal);
    private readonly List<string> m_emojiOfPlaceholder = [];
    private readonly StringBuilder m_builder = new();
    private readonly TextGenerator m_measure = new();
    private int m_drawStart;
    private int m_drawEnd;
    private bool m_labelFocused;
    private bool m_refreshingView;

    public string text
    {
        get => Text;
        set => Text = value;
    }

    public int caretPosition
    {
        get => CaretPosition;
        set => CaretPosition = value;
    }

    public int characterLimit
    {
        get => CharacterLimit;
        set => CharacterLimit = value;
    }

    public WidgetEvent<string> onValueChanged => OnValueChanged;
    public WidgetEvent<string> onEndEdit => OnEndEdit;
    public WidgetEvent<string> onSubmit => OnSubmit;

    public Func<string, int, char, char>? onValidateInput
    {
        get => OnValidateInput;
        set => OnValidateInput = value;
    }

    /// <summary>Inserts the emoji of a configuration name ("1f600", "1f44d_1f3fb") at the caret.</summary>
    public void InsertEmj(string name)
    {
        AppendEmj(TextEx.GetConvertedString(name ?? string.Empty));
        RefreshLabel();
    }

    /// <summary>Inserts text at the caret as typing does.</summary>
    public void InsertStr(string str)
    {
        Append(str ?? string.Empty);
        RefreshLabel();
    }

    /// <summary>The text with each placeholder as its emoji (the text itself without emoji support).</summary>
    public string GetEmjText() => m_isSupportEmoji ? WithEmoji(Text, 0, Text.Length) : Text;

    /// <summary>Inserts one emoji (its UTF-16 text) as its placeholder, at the caret while editing, else at <see cref="m_notAllowPosition"/>.</summary>
    public void AppendEmj(string str)
    {
        if (ReadOnly || string.IsNullOrEmpty(str) || Text.Length > k_MaxTextLength - 1) return;
        DeleteSelection();
        if (CharacterLimit > 0 && Text.Length >= CharacterLimit) return;
        if (PlaceholderOf(str) is not { } placeholder) return;
        int at;
        if (IsFocused)
            at = CaretPosition;
        else
        {
            m_notAllowPosition = Math.Clamp(m_notAllowPosition, 0, Text.Length);
            at = m_notAllowPosition++;
        }
        ReplaceText(Text.Insert(at, placeholder.ToString()), at + 1);
    }

    /// <summary>Typed and pasted text: known emoji become placeholders, other emoji characters are dropped, the rest is appended as usual.</summary>
    public override void Append(string input)
    {
        if (!m_isSupportEmoji || string.IsNullOrEmpty(input))
        {
            base.Append(input ?? string.Empty);
            return;
        }
        m_builder.Clear();
        for (int i = 0; i < input.Length;)
        {
            bool isEmoji = TextEx.CheckEmj(input, i, out bool known, out int length);
            if (known)
            {
                FlushPlain();
                AppendEmj(input.Substring(i, length));
            }
            else if (!isEmoji) m_builder.Append(input[i]);
            i += length;
        }
        FlushPlain();
    }

    /// <summary>Whether one more character may go in: with the newline limit, not a newline past the allowed number.</summary>
    public bool CheckNewLine(char c)
    {
        if (c != '\n' || !m_isLimitNewLine || m_limitNewLineNub < 1) return true;
        int lines = 0;
        foreach (char t in Text)
            if (t == '\n') lines++;
        return lines < m_limitNewLineNub;
    }

    protected override bool InsertChar(char c) => CheckNewLine(c) && base.InsertChar(c);

    /// <summary>A text set from outside: numbering starts again and each known emoji becomes a placeholder; other emoji characters are dropped.</summary>
    protected override string PrepareText(string value)
    {
        m_notAllowPosition = 0;
        ForgetEmoji();
        if (!m_isSupportEmoji) return value;
        var builder = new StringBuilder(value.Length);
        for (int i = 0; i < value.Length;)
        {
            bool isEmoji = TextEx.CheckEmj(value, i, out bool known, out int length);
            if (known && PlaceholderOf(value.Substring(i, length)) is { } placeholder) builder.Append(placeholder);
            else if (!isEmoji) builder.Append(value[i]);
            i += length;
        }
        return builder.ToString();
    }

    protected override string LabelText(string value)
    {
        if (value.Length == 0) ForgetEmoji();
        UpdateDrawRange(value);
        if (Content == ContentType.Password) return new string('*', m_drawEnd - m_drawStart);
        return m_isSupportEmoji ? WithEmoji(value, m_drawStart, m_drawEnd) : value.Substring(m_drawStart, m_drawEnd - m_drawStart);
    }

    protected override int ToLabelIndex(int textIndex) => Math.Clamp(textIndex - m_drawStart, 0, m_drawEnd - m_drawStart);

    protected override int ToTextIndex(int labelIndex) => labelIndex + m_drawStart;

    protected override void OnCaretMoved()
    {
        if (TextComponent is null || m_refreshingView) return;
        if (m_labelFocused == IsFocused && !(IsFocused && CaretOutOfView())) return;
        m_refreshingView = true;
        try
        {
            RefreshLabel();
        }
        finally
        {
            m_refreshingView = false;
        }
    }

    private void FlushPlain()
    {
        if (m_builder.Length == 0) return;
        string plain = m_builder.ToString();
        m_builder.Clear();
        base.Append(plain);
    }

    /// <summary>The emoji's placeholder, a new one when it has none yet; none once the placeholders are used up.</summary>
    private char? PlaceholderOf(string emoji)
    {
        if (m_emjDic.TryGetValue(emoji, out char known)) return known;
        if (EMJSTARTCHAR + m_emojiOfPlaceholder.Count > LastPlaceholder) return null;
        char placeholder = (char)(EMJSTARTCHAR + m_emojiOfPlaceholder.Count);
        m_emjDic[emoji] = placeholder;
        m_emojiOfPlaceholder.Add(emoji);
        return placeholder;
    }

    private void ForgetEmoji()
    {
        m_emjDic.Clear();
        m_emojiOfPlaceholder.Clear();
    }

    private string WithEmoji(string value, int start, int end)
    {
        var builder = new StringBuilder(end - start);
        for (int i = start; i < end; i++)
        {
            int slot = value[i] - EMJSTARTCHAR;
            if ((uint)slot < (uint)m_emojiOfPlaceholder.Count) builder.Append(m_emojiOfPlaceholder[slot]);
            else builder.Append(value[i]);
        }
        return builder.ToString();
    }
}
