/*
 * Turns an asset pattern into an anchored regex over lower-case, "/"-separated paths.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace ContentBuilder;

/// <summary>Asset patterns of the description: "*" within one folder, "**" across folders.</summary>
internal static class Glob
{
    public static Regex ToRegex(string pattern)
    {
        var regex = new StringBuilder("^");
        string p = pattern.ToLowerInvariant();
        for (int i = 0; i < p.Length; i++)
        {
            if (p[i] == '*' && i + 1 < p.Length && p[i + 1] == '*')
            {
                regex.Append(".*");
                i++;
            }
            else if (p[i] == '*') regex.Append("[^/]*");
            else regex.Append(Regex.Escape(p[i].ToString()));
        }
        return new Regex(regex.Append('$').ToString(), RegexOptions.CultureInvariant);
    }
}
