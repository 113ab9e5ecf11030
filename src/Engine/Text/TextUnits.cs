namespace Engine.Text;

internal static class TextUnits
{
    /// <summary>The code point at an index: a surrogate pair as one, a lone surrogate as its own unit.</summary>
    public static int CodepointAt(string s, int index) =>
        char.IsHighSurrogate(s[index]) && index + 1 < s.Length && char.IsLowSurrogate(s[index + 1])
            ? char.ConvertToUtf32(s[index], s[index + 1])
            : s[index];

    /// <summary>Characters a line may break after or before without a space (CJK ideographs, kana, full-width forms).</summary>
    public static bool IsBreakableIdeograph(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
