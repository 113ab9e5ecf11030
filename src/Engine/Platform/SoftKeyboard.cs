namespace Engine.Platform;

/// <summary>
/// The phone's on-screen keyboard, opened by a text field for its text. The desktop has none: <see cref="IsSupported"/>
/// is false, an opened keyboard is never shown (not active, status <see cref="KeyboardStatus.LostFocus"/>) and keeps
/// only the text it was given, typing arrives as ordinary key and character input, and nothing of the screen is
/// covered. There is no composition (input-method) text either.
/// </summary>
public sealed class SoftKeyboard
{
    public enum KeyboardStatus
    {
        Visible = 0,
        Done = 1,
        Canceled = 2,
        LostFocus = 3,
    }

    public enum KeyboardType
    {
        Default = 0,
        AsciiCapable = 1,
        NumbersAndPunctuation = 2,
        Url = 3,
        NumberPad = 4,
        PhonePad = 5,
        NamePhonePad = 6,
        EmailAddress = 7,
        Social = 8,
        Search = 9,
        DecimalPad = 10,
    }

    private string m_text;

    private SoftKeyboard(string text, KeyboardType type, bool multiline, bool secure)
    {
        m_text = text;
        Type = type;
        Multiline = multiline;
        Secure = secure;
    }

    /// <summary>Whether this platform has an on-screen keyboard.</summary>
    public static bool IsSupported => false;

    /// <summary>Opens a keyboard for a field's text; on the desktop it stays hidden.</summary>
    public static SoftKeyboard Open(string? text, KeyboardType type = KeyboardType.Default, bool multiline = false, bool secure = false) =>
        new(text ?? string.Empty, type, multiline, secure);

    /// <summary>Pixels of the screen the keyboard covers, with its input bar when asked.</summary>
    public static int CoveredHeight(bool includeInputBar) => 0;

    public KeyboardType Type { get; }
    public bool Multiline { get; }
    public bool Secure { get; }

    /// <summary>The keyboard's text: what the field handed over, or what was typed on it.</summary>
    public string Text
    {
        get => m_text;
        set => m_text = value ?? string.Empty;
    }

    /// <summary>Whether the keyboard is shown and taking input; on the desktop it never is, and showing it does nothing.</summary>
    public bool Active
    {
        get => false;
        set { }
    }

    /// <summary>On the desktop always <see cref="KeyboardStatus.LostFocus"/>: the keyboard never took the input.</summary>
    public KeyboardStatus Status => KeyboardStatus.LostFocus;
}
