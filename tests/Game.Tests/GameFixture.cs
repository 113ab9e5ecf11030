using Engine;
using Engine.Backend;
using Engine.Scene;
using Engine.Storage;

namespace Veltrane.GameFramework.Tests;

/// <summary>
/// A headless engine running the game's build list, with the framework's process-wide state reset and the
/// engine log captured and the SDK traces readable. Dispose ends it with the quit notice.
/// </summary>
public sealed class GameFixture : IDisposable
{
    private readonly string m_root;

    public GameFixture(params IModuleBase[] fakeModules) : this(packageFolder: null, fakeModules) { }

    /// <summary>A game over a built package folder (an empty one when null) with the given modules registered.</summary>
    public GameFixture(string? packageFolder, params IModuleBase[] modules) : this(packageFolder, new Dictionary<string, int>(), modules) { }

    /// <summary>The same, with <paramref name="storedPreferences"/> in the preference store before the entry behaviour is created.</summary>
    public GameFixture(string? packageFolder, IReadOnlyDictionary<string, int> storedPreferences, params IModuleBase[] modules)
    {
        ModuleManager.Reset();
        ConfigData.Reset();
        GameConfig.Reset();
        GameSettingData.Reset();
        PrefsKeyDefine.Reset();
        LaunchManager.ResetInstance();
        LuaEventMgr.ResetInstance();
        PlatformBridgeState.Reset();

        m_root = Directory.CreateTempSubdirectory("game-tests-").FullName;
        PackageFolder = packageFolder ?? Path.Combine(m_root, "package");
        // A development build, as the sample content's configuration says (a package's own configuration wins).
        ConfigFile = TestPackage.WriteConfig(PackageFolder, ReleaseType.TEST);
        if (storedPreferences.Count > 0)
            StorePreferences(storedPreferences);
        Host = HeadlessHost.Create(new HostOptions
        {
            PackageFolder = PackageFolder,
            DataFolder = DataFolder,
            BuildList = GameScenes.BuildList,
        });
        EngineLog.MessageReceived += OnLog;
        if (modules.Length > 0)
            ModuleManager.CreateForTests(modules);
    }

    public HeadlessHost Host { get; }

    public string PackageFolder { get; }

    public string DataFolder => Path.Combine(m_root, "data");

    /// <summary>The loose built-in record of the build configuration.</summary>
    public string ConfigFile { get; }

    public List<(LogLevel Level, string Message)> Log { get; } = new();

    /// <summary>The SDK's analytics traces so far (event name and parameter text), from the desktop SDK's trace file.</summary>
    public List<(string Event, string Json)> Traces() => SdkTraces.Read();

    public GameMain Main => GameMain.Instance ?? throw new InvalidOperationException("The entry behaviour does not exist.");

    private void OnLog(LogLevel level, string message, string stackTrace) => Log.Add((level, message));

    // Saved through the store itself into the new data folder; the host reads the file again as it starts.
    private void StorePreferences(IReadOnlyDictionary<string, int> preferences)
    {
        AppFolders.Configure(PackageFolder, DataFolder);
        PreferenceStore.DeleteAll();
        foreach (var (key, value) in preferences)
            PreferenceStore.SetInt(key, value);
        PreferenceStore.Save();
    }

    public void Dispose()
    {
        Host.Dispose();
        EngineLog.MessageReceived -= OnLog;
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
