namespace Veltrane.GameFramework;

/// <summary>Which UTF-16 units and code points count as emoji characters (private use, surrogates, symbol blocks, variation selectors).</summary>
internal static class EmojiCharacter
{
    public static bool Is(int c) =>
        c is >= 0xE000 and <= 0xF8FF or >= 0xD800 and <= 0xDFFF or >= 0x3200 and <= 0x32FF or >= 0x2900 and <= 0x297F
            or >= 0x2300 and <= 0x23FF or >= 0x2B00 and <= 0x2BFF or >= 0x2100 and <= 0x214F or >= 0x2065 and <= 0x206F
            or >= 0x2028 and <= 0x202E or >= 0x200B and <= 0x200F or 0x3030 or 0x303D or 0x25C0 or 0x25B6
            or >= 0x25FB and <= 0x25FE or >= 0x25AA and <= 0x25AB or >= 0x21A9 and <= 0x21AA or >= 0x2194 and <= 0x2199
            or 0x00A9 or 0x00AE or 0x203C or 0x2049 or >= 0x2600 and <= 0x27BF or >= 0xFE00 and <= 0xFE0F or >= 0x10000;
}
