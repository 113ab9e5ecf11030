/*
 * Writes small JSON configurations into a fresh GameFixture and checks what ConfigData, GameConfig
 * and the settings around them make of them. A changed file takes effect only after
 * ConfigData.Reset, when Instance is next read, so tests write, reset and then read. Broken input
 * is judged by the log as well as by the values: a test notes the length of the log before loading
 * and looks only at what was added. Other tests cover the language, the preferences, the content
 * version key and the default time-outs.
 */
using System.Text;
using Engine.Platform;
using Engine.Storage;

namespace Veltrane.GameFramework.Tests.Core;

/// <summary>
/// xUnit builds one instance for each test and for each InlineData row, so every case starts with
/// its own fixture.
/// </summary>
public sealed class ConfigurationTests : IDisposable
{
    private readonly GameFixture m_game = new();

    public void Dispose() => m_game.Dispose();

    /// <summary>
    /// The reset has to follow the write, or a record loaded earlier would stay in use and the new
    /// text would go unread.
    /// </summary>
    private void WriteConfig(string json)
    {
        File.WriteAllText(m_game.ConfigFile, json);
        ConfigData.Reset();
    }

    /// <summary>
    /// Encoding and region are dropped, so pt_BR.UTF-8 gives pt, but Chinese depends on the region:
    /// zh_TW has its own code while zh_CN becomes en. Japanese and the bare "C" locale also end at
    /// en.
    /// </summary>
    [Theory]
    [InlineData("ar_EG.UTF-8", "arab")]
    [InlineData("fr_FR", "fr")]
    [InlineData("de", "de")]
    [InlineData("pt_BR.UTF-8", "pt")]
    [InlineData("zh_TW.UTF-8", "zh_tw")]
    [InlineData("zh_CN.UTF-8", "en")]
    [InlineData("ja_JP.UTF-8", "en")]
    [InlineData("C", "en")]
    public void System_language_maps_to_the_game_language(string locale, string expected)
    {
        string system = SystemLanguage.Detect(name => name == "LANG" ? locale : null);
        Assert.Equal(expected, ConfigData.LanguageFromSystem(system));
    }

    [Fact]
    public void Locale_variables_are_read_in_order()
    {
        // LC_ALL is set but empty and so counts as unset. LC_MESSAGES then wins over LANG, and its
        // encoding suffix is cut off.
        var env = new Dictionary<string, string> { ["LC_ALL"] = "", ["LC_MESSAGES"] = "ru_RU.UTF-8", ["LANG"] = "fr_FR" };
        Assert.Equal("ru_RU", SystemLanguage.Detect(env.GetValueOrDefault));
    }

    [Fact]
    public void A_release_build_with_its_marker_file_becomes_inner()
    {
        WriteConfig("{ \"ProjectName\": \"zib\", \"Version\": \"9.0\", \"VersionCode\": \"7\", \"Release\": 2 }");
        Assert.Equal(ReleaseType.RELEASE, ConfigData.Instance.Release);

        // The marker's name is the lowercase hex MD5 of project name, version and version code
        // joined without separators: "zib" + "9.0" + "7" gives "zib9.07". The file is empty, since
        // its presence is enough.
        string digest = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes("zib9.07")));
        File.WriteAllText(Path.Combine(m_game.PackageFolder, digest), "");
        // The release type was settled when the record was loaded, so the marker counts only after
        // a reset.
        ConfigData.Reset();
        Assert.Equal(ReleaseType.INNER, ConfigData.Instance.Release);
        Assert.Contains(m_game.Log, l => l.Message == "正测包!!!!");
    }

    [Fact]
    public void A_test_build_never_looks_for_the_marker()
    {
        WriteConfig("{ \"Release\": 1 }");
        Assert.Equal(ReleaseType.TEST, ConfigData.Instance.Release);
        Assert.DoesNotContain(m_game.Log, l => l.Message == ConfigData.MarkFileBanner);
    }

    /// <summary>
    /// A null row means no file at all. Member names must match exactly, so "release" in lower case
    /// or the unknown "LoadThreads" spoils the whole file, and the result is a release build even
    /// where Release itself reads 1.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{ \"Release\": 1, ", "cannot be read")]
    [InlineData("null", "the record is null")]
    [InlineData("{ \"Release\": \"TEST\" }", "cannot be read")]
    [InlineData("{ \"release\": 1 }", "'release'")]
    [InlineData("{ \"Release\": 1, \"LoadThreads\": 4 }", "'LoadThreads'")]
    [InlineData("{ \"Release\": 9 }", "\"Release\" is 9")]
    public void A_broken_configuration_gives_a_release_build_with_one_error(string? json, string reason)
    {
        if (json is null)
            File.Delete(m_game.ConfigFile);
        else
            WriteConfig(json);
        // WriteConfig has already reset, but the branch that deletes the file has not.
        ConfigData.Reset();
        int before = m_game.Log.Count;

        ConfigData config = ConfigData.Instance;
        var data = new GameData { LogLevel = Debuger.Level.LOG };
        GameConfig.Init(data);

        Assert.Equal((ReleaseType.RELEASE, 10, "9.0"), (config.Release, config.LoadThread, config.Version));
        Assert.True(config.AssetBundleMode);
        Assert.Equal(Debuger.Level.ERROR, Debuger.LogLevel);
        Assert.False(data.ErrorPanelEnable);
        var errors = m_game.Log.Skip(before).Where(l => l.Level == Engine.LogLevel.Error).ToList();
        // One error in total covers both the load and GameConfig.Init, so a failure reported once
        // by each would be caught.
        Assert.Single(errors);
        Assert.Contains("RELEASE", errors[0].Message, StringComparison.Ordinal);
        Assert.Contains(reason, errors[0].Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unlike a broken file, one unusable value costs only itself: it is logged, its default
    /// applies, and the other members keep what the file says.
    /// </summary>
    [Theory]
    [InlineData("\"Version\": null", "Version", "9.0", "\"Version\" is null, which cannot be used; its default \"9.0\" applies.")]
    [InlineData("\"PackageCode\": null", "PackageCode", "", "\"PackageCode\" is null, which cannot be used; its default \"\" applies.")]
    [InlineData("\"TestContentHost\": null", "TestContentHost", "https://cdn-test.zib.invalid", "\"TestContentHost\" is null")]
    [InlineData("\"DownloadThread\": 0", "DownloadThread", 5, "\"DownloadThread\" is 0, which cannot be used; its default 5 applies.")]
    [InlineData("\"LoadThread\": -3", "LoadThread", 10, "\"LoadThread\" is -3")]
    [InlineData("\"InstantiatePreFrame\": 0", "InstantiatePreFrame", 10, "\"InstantiatePreFrame\" is 0")]
    public void An_unusable_value_is_logged_and_takes_its_default_the_rest_is_kept(string member, string name, object expected, string logged)
    {
        // The two times are 0 and must stay 0, whereas 0 is refused for the thread counts and
        // InstantiatePreFrame. The doubled braces stand for single ones in an interpolated string.
        WriteConfig($"{{ \"Release\": 1, \"AssetCacheTime\": 0, \"CollectgarbageTime\": 0, \"VersionCode\": \"7\", {member} }}");
        int before = m_game.Log.Count;

        ConfigData config = ConfigData.Instance;

        // The member differs from row to row, so it is read by name through reflection. GetField
        // finds public fields only and is case-sensitive.
        Assert.Equal(expected, typeof(ConfigData).GetField(name)!.GetValue(config));
        Assert.Equal((ReleaseType.TEST, 0, 0, "7"), (config.Release, config.AssetCacheTime, config.CollectgarbageTime, config.VersionCode));
        var errors = m_game.Log.Skip(before).Where(l => l.Level == Engine.LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains(logged, errors[0].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_release_build_logs_errors_only_whatever_the_game_data_says()
    {
        WriteConfig("{ \"Release\": 2 }");
        var data = new GameData { LogLevel = Debuger.Level.LOG };
        GameConfig.Init(data);
        Assert.Equal(Debuger.Level.ERROR, Debuger.LogLevel);
        Assert.False(GameConfig.LogEnable);
        Assert.False(data.ErrorPanelEnable);

        // The limit to errors is applied by Init and is not permanent: switching the log on
        // afterwards sets both the game data and Debuger to LOG.
        GameConfig.LogEnable = true;
        Assert.Equal(Debuger.Level.LOG, data.LogLevel);
        Assert.Equal(Debuger.Level.LOG, Debuger.LogLevel);
    }

    [Fact]
    public void Language_and_kingdom_come_from_the_preferences()
    {
        // Both preferences are stored before Init so that they are there when it sets up the
        // language and the kingdom.
        PreferenceStore.SetString(PrefsKeyDefine.LANGUAGE, "arab");
        PreferenceStore.SetInt(PrefsKeyDefine.KINGDOM, 42);
        GameConfig.Init(new GameData());
        Assert.Equal("arab", GameConfig.Language);
        Assert.True(GameConfig.IsRTL);
        Assert.Equal(42, GameConfig.Kingdom);
        Assert.False(string.IsNullOrEmpty(GameConfig.DeviceID));
    }

    /// <summary>
    /// An expected null stands for the default language. Codes with a slash or dots could lead out
    /// of the language folder, so they are not used in a path, and neither is an empty one.
    /// </summary>
    [Theory]
    [InlineData("fr", "fr")]
    [InlineData("zh_tw", "zh_tw")]
    [InlineData("../../etc", null)]
    [InlineData("a/b", null)]
    [InlineData("", null)]
    public void Only_plain_language_codes_are_used_in_paths(string code, string? expected)
    {
        GameConfig.Language = code;
        Assert.Equal(expected ?? ConfigData.Language, GameConfig.LanguageForPath);
    }

    [Fact]
    public void The_content_version_key_is_built_once()
    {
        WriteConfig("{ \"PackageCode\": \"\" }");
        Assert.Equal("__KEY_RES_VERSION___", PrefsKeyDefine.APP_RES_VERSION);
        // The key was already read once, so a package code that changes afterwards must not alter
        // it. Otherwise the version stored under the old key would no longer be found.
        ConfigData.Instance.PackageCode = "gp";
        Assert.Equal("__KEY_RES_VERSION___", PrefsKeyDefine.APP_RES_VERSION);
    }

    [Fact]
    public void Missing_game_settings_fall_back_to_the_default_time_outs()
    {
        // With no settings loaded, ApplyGameSetting has to supply both limits itself: 20 seconds
        // to connect and 60 for a download.
        GameSettingData.Reset();
        ModuleManager.Instance.ApplyGameSetting();
        Assert.Equal(TimeSpan.FromSeconds(20), Engine.Web.HttpStreamRequest.ConnectTimeout);
        Assert.Equal(60f, FileDownloaderWork.TimeOut);
    }
}
