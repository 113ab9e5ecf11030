namespace Engine.Platform;

/// <summary>
/// The user's language from the locale environment (LC_ALL, then LC_MESSAGES, then LANG), as a lower-case
/// language code with an optional upper-case region or script, e.g. "ar", "zh_TW", "zh_Hant". Read once, before
/// the process switches to the invariant culture.
/// </summary>
public static class SystemLanguage
{
    private static string? s_detected;

    public static string Current => s_detected ??= Detect(Environment.GetEnvironmentVariable);

    /// <summary>Captures the language now; call at start-up before anything changes the environment.</summary>
    public static void Capture() => s_detected = Detect(Environment.GetEnvironmentVariable);

    public static string Detect(Func<string, string?> environment)
    {
        foreach (string variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = environment(variable);
            if (!string.IsNullOrWhiteSpace(value) && value != "C" && value != "POSIX")
                return Normalise(value);
        }
        return "en";
    }

    private static string Normalise(string locale)
    {
        // "zh_TW.UTF-8@euro" -> "zh_TW"
        int cut = locale.IndexOfAny(['.', '@']);
        string name = (cut >= 0 ? locale[..cut] : locale).Replace('-', '_');
        int underscore = name.IndexOf('_');
        return underscore < 0 ? name.ToLowerInvariant() : name[..underscore].ToLowerInvariant() + name[underscore..];
    }
}
