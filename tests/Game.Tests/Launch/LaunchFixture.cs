using Engine.Scene;
using Engine.Widgets;
using Veltrane.GameFramework.Tests.Core;
using Veltrane.GameFramework.Tests.Resources;

namespace Veltrane.GameFramework.Tests.Launch;

/// <summary>
/// The repository's sample content built into a package (and a server folder), the asset, load, pool, sound and
/// view modules over it, the interface anchors and event system of the entry scene and a node hosting the tasks; the launch texts
/// are read in English. Hot update is off unless the configuration step turns it on. One frame steps the engine and the modules' per-frame work.
/// </summary>
internal sealed class LaunchFixture : IDisposable
{
    private readonly List<IDisposable> m_owned = new();

    public LaunchFixture(Action<ConfigData>? configure = null)
    {
        // The sample's build updates itself; a fixture starts without hot update and asks for what it needs.
        Resources = new ResourceFixture(SampleContentTests.CopyRepositoryContent, config =>
        {
            config.EnableHotFix = false;
            config.EnableAssetSplit = false;
            configure?.Invoke(config);
        });
        Engine.EngineLog.MessageReceived += OnLog;
        ResourceItem.ResetPool();
        HotFixConfig.Reset();
        LaunchLanguage.Reset();
        LaunchManager.ResetInstance();
        Data = new GameData();
        // The game's own interface anchors and event system, so presses travel the path they take in the client.
        GameScenes.BuildInterface(new Node("entry"), Data);
        GameConfig.Init(Data);
        GameConfig.Language = "en";
        HotFixConfig.Init(ConfigData.Instance.Release);
        TaskManager.ResetInstance();
        TaskManager.Init(new Node("task-host").AddBehaviour<RoutineHost>());
        Pool = new ResourceModule();
        Views = new UIModule();
        ModuleManager.CreateForTests(Resources.Assets, Resources.Load, Pool, Views);
        Pool.Init();
        Views.Init();
        LaunchLanguage.InitLanguage();
    }

    public ResourceFixture Resources { get; }

    public List<string> Log { get; } = new();

    public ResourceModule Pool { get; }

    public UIModule Views { get; }

    public GameData Data { get; }

    /// <summary>The content server's folder of the built content (its patch and split lists and files).</summary>
    public string ServerFolder => Resources.Report.ServerFolder;

    public T Own<T>(T disposable) where T : IDisposable
    {
        m_owned.Add(disposable);
        return disposable;
    }

    /// <summary>A development server over the built content, answering the version query with <paramref name="versionData"/> (the reply's "data").</summary>
    public DevContentServer Serve(string versionData)
    {
        string settings = $$"""{ "version": { "code": 1, "data": {{versionData}} } }""";
        DevContentServer server = Own(new DevContentServer(ServerFolder, settings));
        ConfigData.Instance.TestVersionHost = ConfigData.Instance.TestContentHost = server.Host.BaseUrl;
        HotFixConfig.Init(ReleaseType.TEST);
        return server;
    }

    public void Frame(float seconds = 1f / 60f)
    {
        Resources.Host.Step(seconds);
        Resources.Assets.Update(seconds);
        Resources.Load.Update(seconds);
        Pool.Update(seconds);
    }

    /// <summary>A player's click on the widget: the host's pointer pressed over its centre for a frame, then released.</summary>
    public void Click(Behaviour widget) => HostPointer.ClickAt(Resources.Host, HostPointer.ScreenCentre(widget), () => Frame());

    /// <summary>A player's click at a screen point (pixels from the bottom-left corner).</summary>
    public void ClickAt(System.Numerics.Vector2 screen) => HostPointer.ClickAt(Resources.Host, screen, () => Frame());

    /// <summary>Frames until the condition holds, spaced in real time for the background work and bounded.</summary>
    public bool FrameUntil(Func<bool> condition, double timeoutSeconds = 15) =>
        Engine.Tests.Assets.HostWait.Until(() => Frame(), condition, timeoutSeconds);

    public void Dispose()
    {
        for (int i = m_owned.Count - 1; i >= 0; i--)
            m_owned[i].Dispose();
        LaunchManager.ResetInstance();
        LaunchLanguage.Reset();
        HotFixConfig.Reset();
        ResourceItem.ResetPool();
        TaskManager.ResetInstance();
        GameConfig.Reset();
        Resources.Dispose();
        Engine.EngineLog.MessageReceived -= OnLog;
    }

    private void OnLog(Engine.LogLevel level, string message, string stackTrace) => Log.Add(level + ": " + message);
}
