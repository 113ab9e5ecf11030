using System.Globalization;
using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>
/// The texts of the launch screens, in the player's language, before the scripts and their own tables exist.
/// One text file per language ("config/Language/{code}.txt") holds lines of key=value; a "\n" in a value is a
/// line break. Main thread only.
/// </summary>
public static class LaunchLanguage
{
    public const string PathFormat = "config/Language/{0}.txt";
    internal const string BadLineMessage = "系统级多语言错误：{0}";

    private static readonly Dictionary<string, string> s_dicLanguage = new(StringComparer.Ordinal);

    public static IReadOnlyDictionary<string, string> Texts => s_dicLanguage;

    /// <summary>Reads the current language's file into an emptied table; without one, the build's default language's.</summary>
    public static void InitLanguage()
    {
        s_dicLanguage.Clear();
        string language = GameConfig.LanguageForPath;
        if (TryLoad(language))
            return;
        string fallback = ConfigData.Language;
        Debuger.LogError($"No launch texts for the language \"{language}\"; trying \"{fallback}\"");
        if (fallback != language && !TryLoad(fallback))
            Debuger.LogError($"No launch texts for the language \"{fallback}\" either; the launch screens show no text");
    }

    /// <summary>The text stored under <paramref name="key"/>, or null.</summary>
    public static string? GetLanguageStr(string key) => s_dicLanguage.GetValueOrDefault(key);

    /// <summary>The text of <paramref name="key"/> with its placeholders filled; "" when the table has no such key.</summary>
    public static string Format(string key, params object?[] args)
    {
        string? pattern = GetLanguageStr(key);
        if (pattern is null)
            return string.Empty;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, pattern, args);
        }
        catch (FormatException e)
        {
            // A translation with a broken placeholder shows as written rather than taking the launch down.
            Debuger.LogError($"Launch text \"{key}\" does not format: {e.Message}");
            return pattern;
        }
    }

    /// <summary>Adds the key=value lines of <paramref name="text"/> to <paramref name="table"/>; a later key wins.</summary>
    public static void Parse(string text, IDictionary<string, string> table)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(table);
        foreach (string piece in text.TrimStart('\uFEFF').Split('\n'))
        {
            string line = piece.Trim();
            if (line.Length == 0)
                continue;
            int equals = line.IndexOf('=', StringComparison.Ordinal);
            if (equals < 0)
            {
                Debuger.LogError(string.Format(CultureInfo.InvariantCulture, BadLineMessage, line));
                continue;
            }
            table[line[..equals].Trim()] = line[(equals + 1)..].Trim().Replace("\\n", "\n", StringComparison.Ordinal);
        }
    }

    private static bool TryLoad(string language)
    {
        LoadModule? loader = LoadModule.Instance;
        if (loader is null)
            return false;
        string path = string.Format(CultureInfo.InvariantCulture, PathFormat, language);
        TextAsset? asset = loader.LoadAsset<TextAsset>(path);
        if (asset is null)
            return false;
        Parse(asset.Text, s_dicLanguage);
        loader.UnloadAsset(path, false);
        return true;
    }

    internal static void Reset() => s_dicLanguage.Clear();
}
