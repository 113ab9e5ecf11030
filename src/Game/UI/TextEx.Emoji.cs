using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// Emoji and custom icons: known emoji sequences become U+2001 placeholders (one em wide in the layout) and the
/// child <see cref="EmojiImage"/> draws each emoji over its placeholder; other emoji characters are dropped.
/// </summary>
public partial class TextEx
{
    /// <summary>The placeholder an emoji's image is drawn over.</summary>
    public const char EMJSPACE = '\u2001';

    private const string EmojiChildName = "emoji";

    /// <summary>Icon tags of the game's own art and the private-use codes the emoji configuration names them by.</summary>
    private static readonly (string Tag, string Code)[] s_customEmojiCodes =
    [
        ("<common_g_icon_001>", "e003"),
        ("<common_g_icon_002>", "e000"),
        ("<common_g_icon_003>", "e002"),
        ("<common_g_icon_004>", "e001"),
        ("<item_icon_1201301>", "e004"),
        ("<item_icon_006>", "e005"),
    ];

    /// <summary>Icon tag → its private-use character.</summary>
    public static readonly Dictionary<string, string> customEmoji =
        s_customEmojiCodes.ToDictionary(e => e.Tag, e => GetConvertedString(e.Code), StringComparer.Ordinal);

    private static readonly Dictionary<string, string> s_emjRectDic = new(StringComparer.Ordinal);

    // The first units of the known sequences: no other unit can start one, so it needs no lookup.
    private static readonly HashSet<char> s_emjFirstUnits = [];

    // Looked up by slices of the text, so scanning a text for emoji allocates nothing.
    private static readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> s_emjBySpan = s_emjRectDic.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Emoji and custom icon processing on.</summary>
    public bool m_supportEmoji = true;

    internal readonly List<EmojiData> m_emjDataLst = [];
    private readonly List<EmojiImage.EmojiData> m_showEmjLst = [];
    private EmojiImage? m_emjImg;

    /// <summary>A placeholder of the shown text: its index and the emoji's name.</summary>
    public struct EmojiData
    {
        public int pos;
        public string emj;
    }

    /// <summary>Emoji text (UTF-16) → emoji name, filled once from the emoji configuration.</summary>
    public static IReadOnlyDictionary<string, string> EmjRectDic => s_emjRectDic;

    /// <summary>The child that draws the emoji, once a text held one.</summary>
    public EmojiImage? EmojiChild => m_emjImg;

    /// <summary>Fills the emoji table (only the first time).</summary>
    public static void InitEmjDic(EmojiConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (s_emjRectDic.Count != 0) return;
        foreach (var data in config.m_datas ?? [])
            if (!string.IsNullOrEmpty(data?.m_name) && GetConvertedString(data.m_name) is { Length: > 0 } key)
            {
                s_emjRectDic[key] = data.m_name;
                s_emjFirstUnits.Add(key[0]);
            }
    }

    /// <summary>Forgets the emoji table, so that a test can fill it with its own configuration.</summary>
    internal static void ResetEmjDic()
    {
        s_emjRectDic.Clear();
        s_emjFirstUnits.Clear();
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
        if (!HasEmojiCharacter(str)) return str;
        var builder = StringBuilderPool.Get(str.Length);
        for (int i = 0; i < str.Length;)
        {
            bool isEmoji = CheckEmj(str, i, out bool hasImg, out int length);
            if (!isEmoji && !hasImg) builder.Append(str[i]);
            i += length;
        }
        return StringBuilderPool.ReleaseAndToStr(builder);
    }

    /// <summary>Longest known sequence at the index (hasImg, length 4, 2 or 1); otherwise whether the unit is an emoji character (length 1).</summary>
    internal static bool CheckEmj(string str, int index, out bool hasImg, out int length)
    {
        foreach (int n in (ReadOnlySpan<int>)[4, 2, 1])
        {
            if (!s_emjFirstUnits.Contains(str[index])) break;
            if (index + n > str.Length || !s_emjBySpan.ContainsKey(str.AsSpan(index, n))) continue;
            hasImg = true;
            length = n;
            return true;
        }
        hasImg = false;
        length = 1;
        return UIHelper.isEmojiCharacter(str[index]);
    }

    internal static string ParseCustomEmoji(string s)
    {
        if (s.IndexOf('<') < 0) return s;
        foreach (var (tag, character) in customEmoji)
            if (s.Contains(tag, StringComparison.Ordinal)) s = s.Replace(tag, character, StringComparison.Ordinal);
        return s;
    }

    /// <summary>Known emoji become placeholders (links after them move down by the units saved), unknown ones are dropped.</summary>
    internal string EmojiParse(string str)
    {
        m_emjDataLst.Clear();
        if (m_emjImg is not null && m_emjImg.Node.ActiveSelf) m_emjImg.Node.SetActive(false);
        if (!HasEmojiCharacter(str)) return str;
        var output = StringBuilderPool.Get(str.Length);
        for (int i = 0; i < str.Length;)
        {
            // Units that can neither start a known sequence nor be dropped as emoji are copied as one run.
            int run = NextPossibleEmoji(str, i) - i;
            output.Append(str, i, run);
            i += run;
            if (i == str.Length) break;
            bool isEmoji = CheckEmj(str, i, out bool hasImg, out int length);
            if (hasImg)
            {
                int at = output.Length;
                output.Append(EMJSPACE);
                m_emjDataLst.Add(new EmojiData { pos = at, emj = s_emjBySpan[str.AsSpan(i, length)] });
                RefreshHyperlinkIndex(at, length - 1);
            }
            else if (!isEmoji) output.Append(str[i]);
            i += length;
        }
        if (m_emjDataLst.Count > 0)
        {
            CreateEmoji();
            SetVerticesDirty();
        }
        return StringBuilderPool.ReleaseAndToStr(output);
    }

    /// <summary>The first index from <paramref name="from"/> whose unit is an emoji character or starts a known sequence; the length when none.</summary>
    private static int NextPossibleEmoji(string str, int from)
    {
        for (int i = from; i < str.Length; i++)
            if (UIHelper.isEmojiCharacter(str[i]) || s_emjFirstUnits.Contains(str[i])) return i;
        return str.Length;
    }

    private static bool HasEmojiCharacter(string str)
    {
        foreach (char c in str)
            if (UIHelper.isEmojiCharacter(c)) return true;
        return false;
    }

    private void CreateEmoji()
    {
        if (m_emjImg is null || m_emjImg.IsDestroyed)
        {
            var child = new Node(EmojiChildName);
            child.Transform.SetParent(Transform, false);
            child.Transform.LocalPosition = Vector3.Zero;
            child.Transform.LocalScale = Vector3.One;
            m_emjImg = child.AddBehaviour<EmojiImage>();
            m_emjImg.RaycastTarget = false;
            var rect = m_emjImg.RectTransform;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.AnchoredPosition = Vector2.Zero;
            rect.Pivot = RectTransform.Pivot;
            m_emjImg.SetSpriteName(m_emjDataLst[0].emj);
        }
        m_emjImg.RectTransform.SizeDelta = Vector2.Zero;
        m_emjImg.Node.SetActive(true);
    }

    /// <summary>Hands the anchors of the placeholders that were drawn (midpoint of their quad's top edge) to the child.</summary>
    private void RefreshEmoji(VertexHelper toFill, int ellipsisCharacter, int emittedVerts)
    {
        if (m_emjDataLst.Count == 0 || m_emjImg is null) return;
        m_showEmjLst.Clear();
        foreach (var data in m_emjDataLst)
        {
            int v = Char2VertIndex(data.pos, out bool shown);
            if (!shown || data.pos == ellipsisCharacter || v + 3 >= emittedVerts || IsHiddenQuad(v / 4)) continue;
            var anchor = (toFill.PopulateUIVertex(v).Position + toFill.PopulateUIVertex(v + 1).Position) / 2;
            m_showEmjLst.Add(new EmojiImage.EmojiData { pos = anchor, emj = data.emj });
        }
        m_emjImg.SetEmojis(m_showEmjLst, FontSize);
    }
}
