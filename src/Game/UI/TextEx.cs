using System.Globalization;
using System.Text;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// The game's text control. A static text fetches its string from the scripts by key (the script event
/// GET_LANGUAGE_TEXT), showing "[key]" when there is no translation; it hides through the cull flag like the
/// image control; and it knows the emoji of the emoji configuration, so emoji can be taken out of a text.
/// </summary>
public class TextEx : Text
{
    private static readonly EmojiTable s_emoji = new();
    private static readonly Dictionary<string, string> s_emojiByText = new(StringComparer.Ordinal);

    /// <summary>The text is localised by <see cref="m_key"/>.</summary>
    public bool m_isStatic;

    /// <summary>The localisation key.</summary>
    public string? m_key;

    internal static EmojiTable Emoji => s_emoji;

    /// <summary>Emoji text (UTF-16) → emoji name, filled once from the emoji configuration.</summary>
    public static IReadOnlyDictionary<string, string> EmjRectDic => s_emojiByText;

    public bool m_Cull
    {
        get => CanvasRenderer.Cull;
        set
        {
            if (CanvasRenderer.Cull == value) return;
            CanvasRenderer.Cull = value;
            OnCullingChanged();
        }
    }

    /// <summary>The text as assigned.</summary>
    public string text
    {
        get => TextValue;
        set => TextValue = value ?? string.Empty;
    }

    /// <summary>For a static text with a key: the scripts' text for the key, or "[key]" when they have none.</summary>
    public void SetStaticText()
    {
        if (!m_isStatic || string.IsNullOrEmpty(m_key)) return;
        string? answer = null;
        try
        {
            answer = LuaEventMgr.Instance.InvokeFunc<string>(LuaEventDefine.GET_LANGUAGE_TEXT, m_key);
        }
        catch (Exception e)
        {
            Debuger.LogError($"GET_LANGUAGE_TEXT failed for key {m_key}: {e.Message}");
        }
        text = string.IsNullOrEmpty(answer) ? string.Format(CultureInfo.InvariantCulture, "[{0}]", m_key) : answer;
    }

    /// <summary>Fills the shared emoji tables (only the first time); the configuration must not be null.</summary>
    public static void InitEmjDic(EmojiConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (s_emojiByText.Count == 0)
            foreach (var data in config.m_datas ?? [])
                if (!string.IsNullOrEmpty(data?.m_name) && GetConvertedString(data.m_name) is { Length: > 0 } key)
                    s_emojiByText[key] = data.m_name;
        s_emoji.Fill(config);
    }

    /// <summary>An emoji name (hex code points joined by '_') as its UTF-16 text; empty when a part is not a code point.</summary>
    public static string GetConvertedString(string name)
    {
        var builder = new StringBuilder();
        foreach (var part in name.Split('_'))
        {
            if (!int.TryParse(part, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int cp) || cp < 0 || cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF)
                return string.Empty;
            builder.Append(char.ConvertFromUtf32(cp));
        }
        return builder.ToString();
    }

    /// <summary>The text without its emoji: known sequences (longest first: 4, 2, then 1 units) and any other emoji character; the same text when it has none.</summary>
    public static string EliminateEmj(string str)
    {
        if (string.IsNullOrEmpty(str) || !str.Any(c => UIHelper.isEmojiCharacter(c))) return str;
        var builder = new StringBuilder(str.Length);
        for (int i = 0; i < str.Length;)
        {
            int matched = KnownEmojiLength(str, i);
            if (matched > 0)
            {
                i += matched;
                continue;
            }
            if (!UIHelper.isEmojiCharacter(str[i])) builder.Append(str[i]);
            i++;
        }
        return builder.ToString();
    }

    protected override void Awake()
    {
        base.Awake();
        SetStaticText();
    }

    private static int KnownEmojiLength(string str, int index)
    {
        foreach (int length in (ReadOnlySpan<int>)[4, 2, 1])
            if (index + length <= str.Length && s_emojiByText.ContainsKey(str.Substring(index, length))) return length;
        return 0;
    }
}
