namespace Engine.Text;

/// <summary>
/// The one table that maps a font name to its fallback chain. Each glyph comes from the first family of the
/// chain that has it: DejaVu Sans first (Latin, Cyrillic, Greek, Arabic presentation forms), then Garuda (Thai),
/// then Droid Sans Fallback (CJK, which has no Latin glyphs). Names the table does not know, "Arial" among them, use the default
/// chain, so templates authored against platform fonts still show their text.
/// </summary>
public static class FontFallbackTable
{
    public const string DefaultFontName = "Default";

    /// <summary>Where the system's TrueType fonts are installed (fonts-dejavu-core, fonts-tlwg-garuda-ttf, fonts-droid-fallback).</summary>
    public static string FontDirectory { get; set; } = "/usr/share/fonts/truetype";

    private static readonly FontFamilyFiles[] s_defaultChain =
    [
        new("dejavu/DejaVuSans.ttf", "dejavu/DejaVuSans-Bold.ttf"),
        new("tlwg/Garuda.ttf", "tlwg/Garuda-Bold.ttf"),
        new("droid/DroidSansFallbackFull.ttf"),
    ];

    private static readonly Dictionary<string, FontFamilyFiles[]> s_chains = new(StringComparer.Ordinal)
    {
        [DefaultFontName] = s_defaultChain,
        ["Arial"] = s_defaultChain,
        ["DejaVuSans"] = s_defaultChain,
        ["DejaVuSansMono"] = [new("dejavu/DejaVuSansMono.ttf", "dejavu/DejaVuSansMono-Bold.ttf"), .. s_defaultChain],
        ["DejaVuSerif"] = [new("dejavu/DejaVuSerif.ttf", "dejavu/DejaVuSerif-Bold.ttf"), .. s_defaultChain],
    };

    /// <summary>The chain for a font name, with the file names made absolute.</summary>
    public static IReadOnlyList<FontFamilyFiles> ChainFor(string? fontName)
    {
        var chain = fontName is not null && s_chains.TryGetValue(fontName, out var found) ? found : s_defaultChain;
        return chain.Select(f => new FontFamilyFiles(Absolute(f.Regular), f.Bold is null ? null : Absolute(f.Bold))).ToArray();
    }

    /// <summary>Whether the name has a chain of its own (others fall back to the default chain).</summary>
    public static bool IsKnown(string fontName) => s_chains.ContainsKey(fontName);

    private static string Absolute(string file) => System.IO.Path.Combine(FontDirectory, file);
}
