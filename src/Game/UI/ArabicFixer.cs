namespace Veltrane.GameFramework;

/// <summary>
/// Turns text holding Arabic (or another right-to-left script) into what a left-to-right renderer must draw:
/// letters in their joined presentation forms, each line in visual order, colour and link tags still around
/// the same characters.
/// </summary>
public static class ArabicFixer
{
    /// <summary>The whole text in visual order, line by line (for a game running right to left).</summary>
    public static string Fix(string str, bool isSupportRichText, bool isSupportHyperlink)
    {
        if (string.IsNullOrEmpty(str)) return str;
        var spans = ArabicFixerTool.SpansFor(str, isSupportRichText, isSupportHyperlink);
        if (!str.Contains('\n')) return ArabicFixerTool.FixLine(str, 0, str, spans);
        var builder = StringBuilderPool.Get(str.Length);
        int offset = 0;
        foreach (string line in str.Split('\n'))
        {
            if (offset > 0) builder.Append('\n');
            builder.Append(ArabicFixerTool.FixLine(line, offset, str, spans));
            offset += line.Length + 1;
        }
        return builder.Return();
    }

    /// <summary>Only the right-to-left runs of the text put in visual order, everything else where it is (for a game running left to right).</summary>
    public static string FixL2R(string str, bool isSupportRichText, bool isSupportHyperlink) =>
        string.IsNullOrEmpty(str) ? str : ArabicFixerTool.FixRuns(str, ArabicFixerTool.SpansFor(str, isSupportRichText, isSupportHyperlink));
}
