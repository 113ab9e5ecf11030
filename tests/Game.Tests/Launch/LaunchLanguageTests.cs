/*
 * Checks the launch texts at two levels. The first class feeds lines straight to
 * LaunchLanguage.Parse and needs no engine. The second sets GameConfig.Language, calls
 * InitLanguage to load that language's file from the built sample content, and then reads the
 * static Texts table or formats from it. Setting the language alone changes nothing in the table,
 * so InitLanguage has to follow every change.
 */
using Engine;

namespace Veltrane.GameFramework.Tests.Launch;

public sealed class LaunchLanguageParseTests
{
    /// <summary>
    /// The first equals sign splits the line, so "a=b=c" keeps "b=c" as its value, and an empty key
    /// is accepted. Spaces, a carriage return and a leading byte order mark are trimmed, and a
    /// backslash followed by n becomes a real line break.
    /// </summary>
    [Theory]
    [InlineData("a=b=c", "a", "b=c")]
    [InlineData("key=value\r", "key", "value")]
    [InlineData("two=first\\nsecond", "two", "first\nsecond")]
    [InlineData("=x", "", "x")]
    [InlineData("  spaced  =  out  ", "spaced", "out")]
    [InlineData("\uFEFFbom=kept", "bom", "kept")]
    public void A_line_holds_a_key_and_a_value(string line, string key, string value)
    {
        var table = new Dictionary<string, string>();
        LaunchLanguage.Parse(line, table);
        Assert.Equal(new Dictionary<string, string> { [key] = value }, table);
    }

    [Fact]
    public void Later_lines_win_and_lines_without_an_equals_sign_are_logged_and_skipped()
    {
        var table = new Dictionary<string, string>();
        var logged = new List<string>();
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // outlive a failing test.
        EngineLog.MessageReceived += OnMessage;
        try
        {
            // Mixes both kinds of line ending with an empty line, which adds no entry to the
            // table.
            LaunchLanguage.Parse("k=1\r\n\r\nno sign here\nk=2\n", table);
        }
        finally
        {
            EngineLog.MessageReceived -= OnMessage;
        }
        Assert.Equal(new Dictionary<string, string> { ["k"] = "2" }, table);
        Assert.Contains("系统级多语言错误：no sign here", logged);

        void OnMessage(LogLevel level, string message, string _)
        {
            if (level == LogLevel.Error)
                logged.Add(message);
        }
    }
}

/// <summary>The language files of the sample content, read through the load module.</summary>
[Collection("Engine")]
public sealed class LaunchLanguageFileTests : IDisposable
{
    private readonly LaunchFixture m_launch = new();

    public void Dispose() => m_launch.Dispose();

    public static TheoryData<string> Codes => new(["en", "arab", "fr", "de", "id", "it", "pt", "ru", "es", "th", "tr", "zh_tw"]);

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_language_the_system_can_give_has_every_launch_text(string code)
    {
        GameConfig.Language = "en";
        LaunchLanguage.InitLanguage();
        // The array copies the keys now; the table is filled again for the next language, and a
        // lazy query would then compare that language with itself.
        var english = LaunchLanguage.Texts.Keys.Order(StringComparer.Ordinal).ToArray();

        GameConfig.Language = code;
        LaunchLanguage.InitLanguage();

        // Adding or removing a launch text means changing this count and all twelve files.
        Assert.Equal(28, english.Length);
        Assert.Equal(english, LaunchLanguage.Texts.Keys.Order(StringComparer.Ordinal));
        Assert.All(LaunchLanguage.Texts.Values, text => Assert.NotEmpty(text));
        // Splitting at the opening brace gives one piece more than there are braces, so this
        // counts the three placeholders: size done, total size and percentage.
        Assert.Equal(3, LaunchLanguage.GetLanguageStr("loading_tips_2")!.Split('{').Length - 1);
    }

    [Theory]
    [InlineData("klingon")]
    [InlineData("../escape")]
    public void A_language_without_a_file_falls_back_to_the_default_one(string code)
    {
        GameConfig.Language = ConfigData.Language;
        LaunchLanguage.InitLanguage();
        // A copy, because the next InitLanguage changes the table it is compared with.
        var defaults = LaunchLanguage.Texts.ToDictionary();
        var errors = new List<string>();
        EngineLog.MessageReceived += OnMessage;
        try
        {
            GameConfig.Language = code;
            LaunchLanguage.InitLanguage();
        }
        finally
        {
            EngineLog.MessageReceived -= OnMessage;
        }

        Assert.Equal(defaults, LaunchLanguage.Texts);
        // The unknown name must be quoted in an error; for the other code this asks just that the
        // name klingon is absent.
        Assert.Equal(code == "klingon", errors.Any(e => e.Contains("\"klingon\"", StringComparison.Ordinal)));
        // A missing key gives null from the lookup but an empty string from Format, so formatted
        // text can be shown without a null check.
        Assert.Null(LaunchLanguage.GetLanguageStr("no_such_key"));
        Assert.Equal("", LaunchLanguage.Format("no_such_key", 1));

        void OnMessage(LogLevel level, string message, string _)
        {
            if (level == LogLevel.Error)
                errors.Add(message);
        }
    }

    [Fact]
    public void Reading_again_replaces_every_text_and_gives_the_bundle_back()
    {
        GameConfig.Language = "fr";
        LaunchLanguage.InitLanguage();
        Assert.Equal("Réessayer", LaunchLanguage.GetLanguageStr("lang_retry"));
        GameConfig.Language = "de";
        LaunchLanguage.InitLanguage();
        Assert.Equal("Erneut versuchen", LaunchLanguage.GetLanguageStr("lang_retry"));
        // No reference to the language bundle is left after two loads, so InitLanguage releases
        // what it takes.
        Assert.Equal(0, m_launch.Resources.ReferenceOf("config_language"));
        Assert.Equal("Update wird geladen: 1.50 MB/3.00 MB (50.00 %)",
            LaunchLanguage.Format("loading_tips_2", DownloadSizeText.Format(1.5f, 3f), DownloadSizeText.Format(3f), "50.00"));
    }

    /// <summary>
    /// The total picks the unit for both numbers: 0.5 of 0.75 reads 512.00KB, but 0.5 of 1 reads
    /// 0.50MB. In the first row 357 and 998 bytes are 0.35KB and 0.97KB, and the percentage comes
    /// from the exact values (35.77), not from the rounded ones (about 36.08).
    /// </summary>
    [Theory]
    [InlineData("en", 357 / 1048576f, 998 / 1048576f, "Downloading update: 0.35KB/0.97KB (35.77%)")]
    [InlineData("en", 0.5f, 0.75f, "Downloading update: 512.00KB/768.00KB (66.67%)")]
    [InlineData("en", 0.5f, 1f, "Downloading update: 0.50MB/1.00MB (50.00%)")]
    [InlineData("fr", 0.25f, 0.5f, "Téléchargement de la mise à jour : 256.00 Ko/512.00 Ko (50.00 %)")]
    public void Sizes_under_one_megabyte_read_in_kilobytes(string language, float done, float total, string expected)
    {
        GameConfig.Language = language;
        LaunchLanguage.InitLanguage();
        // The invariant culture keeps the decimal point whatever the machine's settings are.
        string percent = (done / total * 100).ToString("f2", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, LaunchLanguage.Format("loading_tips_2", DownloadSizeText.Format(done, total), DownloadSizeText.Format(total), percent));
    }
}
