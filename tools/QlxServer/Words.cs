namespace QlxServerTool;

/// <summary>
/// The deterministic stand-ins of the language services: a configured word list that is censored with
/// stars (or refuses a send), and a "translation" that tags the text with the target language's code.
/// </summary>
public sealed class Words(IReadOnlyList<string> refused)
{
    /// <summary>The text with every refused word (ignoring case) starred out, and the words found, in list order.</summary>
    public (string text, List<string> found) Censor(string text)
    {
        var found = new List<string>();
        foreach (string word in refused)
        {
            if (word.Length == 0 || text.IndexOf(word, StringComparison.OrdinalIgnoreCase) < 0)
                continue;
            found.Add(word);
            int at;
            while ((at = text.IndexOf(word, StringComparison.OrdinalIgnoreCase)) >= 0)
                text = string.Concat(text.AsSpan(0, at), new string('*', word.Length), text.AsSpan(at + word.Length));
        }
        return (text, found);
    }

    public static string Tag(string text, string target) => "[" + target + "] " + text;
}
