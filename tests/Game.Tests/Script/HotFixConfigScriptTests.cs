/*
 * Runs a Lua snippet in a started LuaModule to check which HotFixConfig members scripts can read,
 * write and call.
 */
namespace Veltrane.GameFramework.Tests.Script;

public sealed class HotFixConfigScriptTests : IDisposable
{
    private readonly GameFixture m_game = new();
    private readonly LuaModule m_module = new();

    public void Dispose()
    {
        // HotFixConfig is static, so without the reset below its changed values would reach later
        // tests.
        m_module.UnInit();
        m_game.Dispose();
        HotFixConfig.Reset();
    }

    [Fact]
    public void ScriptsReadTheUpdateConfigurationAndWriteOnlyItsWritableMembers()
    {
        HotFixConfig.Init(ReleaseType.TEST);
        m_module.BundleSource = ScriptTestContent.Source();
        m_module.Init();
        m_module.StartGame();
        var r = m_module.LuaState!.DoString("""
            HotFixConfig.resVersion = 3
            HotFixConfig.WebUrl = "https://elsewhere"
            local readOnly = pcall(function() HotFixConfig.curResVersion = 9 end)
            return HotFixConfig.resVersion, HotFixConfig.AppConfigUrl, HotFixConfig.GetHotFixUrl(0), readOnly, HotFixConfig.curResVersion,
              HotFixConfig.ParseAppVersionJson("{}")
            """);
        // Lua numbers arrive as doubles, hence 3.0 here and the integer 3 on the C# side.
        Assert.Equal(3.0, r[0]);
        Assert.StartsWith("https://elsewhere/api/version/info?", (string)r[1]!, StringComparison.Ordinal);
        Assert.Equal("https://origin-test.zib.invalid/TEST/9.0/android/", r[2]);
        // In order: pcall caught the refused write, curResVersion kept its 0, and an empty JSON
        // object was not accepted as version data.
        Assert.Equal([false, 0.0, false], r[3..]);
        Assert.Equal(3, HotFixConfig.resVersion);
    }
}
