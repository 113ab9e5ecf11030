using Engine;
using Engine.Backend;
using Engine.Platform;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests;

/// <summary>
/// A headless engine running the game's build list, with the framework's process-wide state reset and the
/// engine log, analytics events and script events captured. Dispose ends it with the quit notice.
/// </summary>
public sealed class GameFixture : IDisposable
{
    private readonly string m_root;

    public GameFixture(params IModuleBase[] fakeModules) : this(packageFolder: null, fakeModules) { }

    /// <summary>A game over a built package folder (an empty one when null) with the given modules registered.</summary>
    public GameFixture(string? packageFolder, params IModuleBase[] modules)
    {
        ModuleManager.Reset();
        ConfigData.Reset();
        GameConfig.Reset();
        GameSettingData.Reset();
        PrefsKeyDefine.Reset();
        LaunchManager.ResetInstance();
        LuaEventMgr.ResetInstance();

        m_root = Directory.CreateTempSubdirectory("game-tests-").FullName;
        PackageFolder = packageFolder ?? Path.Combine(m_root, "package");
        Directory.CreateDirectory(PackageFolder);
        Host = HeadlessHost.Create(new HostOptions
        {
            PackageFolder = PackageFolder,
            DataFolder = Path.Combine(m_root, "data"),
            BuildList = GameScenes.BuildList,
        });
        EngineLog.MessageReceived += (level, message, _) => Log.Add((level, message));
        Analytics.EventSent += e => Events.Add(e);
        if (modules.Length > 0)
            ModuleManager.CreateForTests(modules);
    }

    public HeadlessHost Host { get; }

    public string PackageFolder { get; }

    public List<(LogLevel Level, string Message)> Log { get; } = new();

    public List<AnalyticsEvent> Events { get; } = new();

    public GameMain Main => GameMain.Instance ?? throw new InvalidOperationException("The entry behaviour does not exist.");

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(m_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A module that writes each contract call into a shared journal.</summary>
public sealed class FakeModule(string name, List<string> journal) : IModuleBase
{
    public bool Ready { get; set; } = true;

    public Exception? ThrowOnInit { get; set; }

    public string GetName() => name;

    public bool IsInit() => Ready;

    public void Init()
    {
        journal.Add($"{name}.Init");
        if (ThrowOnInit is not null)
            throw ThrowOnInit;
    }

    public void UnInit() => journal.Add($"{name}.UnInit");

    public void StartGame() => journal.Add($"{name}.StartGame");

    public void Update(float dt) => journal.Add($"{name}.Update");

    public void UpdateInLaunch(float dt) => journal.Add($"{name}.UpdateInLaunch");

    public void Dispose() => journal.Add($"{name}.Dispose");
}
