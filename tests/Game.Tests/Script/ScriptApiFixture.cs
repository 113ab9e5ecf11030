using ContentBuilder;
using Engine.Scripting;
using Veltrane.GameFramework.Tests.Launch;

namespace Veltrane.GameFramework.Tests.Script;

/// <summary>
/// The whole game over the sample content, started through its launch until the scripts run, with the script
/// API suite (Script/Lua/script_api_tests.lua) loaded into its Lua state. A suite test is a coroutine that may wait
/// for frames; <see cref="Run"/> steps the game until it ends and raises its error.
/// </summary>
public sealed class ScriptApiFixture : IDisposable
{
    private static readonly Lazy<BuildReport> s_build = new(BuildSampleContent);

    private readonly LuaTable m_suite;
    private DevContentServer? m_server;

    public ScriptApiFixture()
    {
        Resources.ResourceFixture.ResetStatics();
        Game = new GameFixture(s_build.Value.PackageFolder);
        // The sample build updates itself; the suite runs the content as built, without the update service.
        ConfigData.Instance.EnableHotFix = false;
        ConfigData.Instance.EnableAssetSplit = false;
        Assert.True(Engine.Tests.Assets.HostWait.Until(Game.Host, () => LuaModule.Instance?.IsLuaMainStart == true), "the scripts did not start");
        string suite = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Script", "Lua", "script_api_tests.lua"));
        m_suite = (LuaTable)State.DoString(suite, "script_api_tests")[0]!;
    }

    public GameFixture Game { get; }

    public LuaRuntime State => LuaModule.Instance!.LuaState!;

    public string PackageFolder => s_build.Value.PackageFolder;

    /// <summary>The sample content as the content builder makes it, built once per test run.</summary>
    public static BuildReport SampleBuild => s_build.Value;

    /// <summary>
    /// Switches the split content on, served by the development server from the sample build, with its list on disk:
    /// the split bundle (ui/prefabs/world_panel, flag 3) is then missing until downloaded.
    /// </summary>
    public void ServeSplitContent()
    {
        StartServer();
        ConfigData.Instance.EnableAssetSplit = true;
        HotFixConfig.curResVersion = 1;
        HotFixConfig.curHotFixUrl = HotFixConfig.curHotFixUrlOrigin = m_server!.ContentBase;
        string list = AssetHelper.GetVersionManifestName(ConstDefine.VERSION_SPLIT, 1);
        File.Copy(Path.Combine(s_build.Value.ServerFolder, "split", list), Path.Combine(Game.DataFolder, list));
        AssetModule.Instance!.Init();
    }

    /// <summary>The development server over the sample build's server folder; answers its base address.</summary>
    public string StartServer()
    {
        m_server ??= new DevContentServer(s_build.Value.ServerFolder, null);
        return m_server.Host.BaseUrl;
    }

    /// <summary>Runs the suite test <paramref name="name"/> with <paramref name="args"/>, stepping frames while it waits; fails with its error.</summary>
    public void Run(string name, params object?[] args)
    {
        var start = m_suite.Get<LuaFunction>("start")!;
        var resume = m_suite.Get<LuaFunction>("resume")!;
        object?[] first = [name, .. args];
        string status = (string)start.CallWithValues(first)[0]!;
        bool ended = Engine.Tests.Assets.HostWait.Until(() =>
        {
            if (status != "running")
                return;
            Game.Host.Step();
            status = (string)resume.CallWithValues()[0]!;
        }, () => status != "running", timeoutSeconds: 20);
        Assert.True(ended, $"suite test {name} did not end");
        Assert.True(status == "done", status);
    }

    public void Dispose()
    {
        Game.Dispose();
        m_server?.Dispose();
        Resources.ResourceFixture.ResetStatics();
    }

    // Built once per test run; the tests only read it.
    private static BuildReport BuildSampleContent()
    {
        string root = Directory.CreateTempSubdirectory("veltrane-script-api-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(root, recursive: true);
        string? folder = AppContext.BaseDirectory;
        while (folder is not null && !File.Exists(Path.Combine(folder, "content", "content.json")))
            folder = Path.GetDirectoryName(folder);
        Assert.NotNull(folder);
        return ContentBuild.Run(Path.Combine(folder!, "content"), root);
    }
}
