/*
 * Checks how `Singleton<ConnectionMonitor>` finds, adopts or creates its monitor inside a headless
 * engine, and how that monitor derives its background state from pause and focus notices. Each
 * test goes through Start, which clears the cached singleton, builds a host under a temporary
 * folder and begins collecting error logs; a read of Instance then does the lookup. xUnit makes a
 * new object of this class per test, so the fields are per test, while the singleton and the
 * engine's events are static and have to be reset by Start and Dispose.
 */
using Engine;
using Engine.Backend;
using Engine.Scene;
using com.zovn;

namespace Transport.Tests;

/// <summary>Uses the engine's process-wide scene state through a headless host, so it runs alone.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class ConnectionMonitorTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("transport-tests-").FullName;
    private readonly List<string> errors = [];
    private HeadlessHost? host;

    private HeadlessHost Start(Action<Engine.Scene.Scene>? entryScene = null)
    {
        // The cache is static and outlives a host, so it is cleared to start without a monitor
        // carried over from an earlier test.
        Singleton<ConnectionMonitor>.Instance = null!;
        host = HeadlessHost.Create(new HostOptions
        {
            PackageFolder = Directory.CreateDirectory(Path.Combine(root, "package")).FullName,
            DataFolder = Path.Combine(root, "data"),
            BuildList = [new SceneDefinition("Entry", entryScene ?? (_ => { }))],
        });
        // Subscribed after Create, so errors logged while the host is being built are not
        // collected, but those from a later Instance read are.
        EngineLog.MessageReceived += OnLog;
        return host;
    }

    private void OnLog(LogLevel level, string message, string stackTrace)
    {
        if (level == LogLevel.Error)
            errors.Add(message);
    }

    public void Dispose()
    {
        // Static events would keep this object reachable, so the handlers go first. Removing one
        // that was never added does nothing. The folder goes last because the host's package and
        // data folders lie in it.
        EngineLog.MessageReceived -= OnLog;
        Application.Quitting -= ClientEngine.Close;
        host?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Copies_found_in_the_scene_are_destroyed_and_one_persistent_monitor_made()
    {
        var copies = new List<ConnectionMonitor>();
        Start(_ =>
        {
            copies.Add(new Node("first").AddBehaviour<ConnectionMonitor>());
            copies.Add(new Node("second").AddBehaviour<ConnectionMonitor>());
        });

        // With two monitors in the scene this read logs the error, destroys both and makes a
        // third, which is why the test kept its own references to the copies.
        ConnectionMonitor monitor = Singleton<ConnectionMonitor>.Instance;

        Assert.Contains("Class ConnectionMonitor exists multiple times in violation of singleton pattern. Destroying all copies", errors);
        Assert.All(copies, copy => Assert.False(EngineObject.IsAlive(copy)));
        Assert.Equal("ConnectionMonitor", monitor.Node.Name);
        Assert.True(monitor.Node.IsPersistent);
        Assert.Same(monitor, Singleton<ConnectionMonitor>.Instance);
    }

    [Fact]
    public void A_single_monitor_in_the_scene_is_adopted_and_renamed()
    {
        ConnectionMonitor? existing = null;
        Start(_ => existing = new Node("anything").AddBehaviour<ConnectionMonitor>());

        Assert.Same(existing, Singleton<ConnectionMonitor>.Instance);
        Assert.Equal("ConnectionMonitor", existing!.Node.Name);
        Assert.Empty(errors);
    }

    [Fact]
    public void The_monitor_is_in_the_background_when_paused_and_not_focused()
    {
        HeadlessHost engine = Start();
        ConnectionMonitor monitor = Singleton<ConnectionMonitor>.Instance;
        engine.Step();

        engine.SetPaused(true);
        // Background needs both conditions: paused but focused is false, paused and unfocused is
        // true, and resuming while still unfocused is false again.
        Assert.False(monitor.IsBackground);
        engine.SetFocus(false);
        Assert.True(monitor.IsBackground);
        engine.SetPaused(false);
        Assert.False(monitor.IsBackground);
    }

    [Fact]
    public void A_new_host_gets_a_monitor_of_its_own_that_hears_its_notices()
    {
        Start();
        ConnectionMonitor old = Singleton<ConnectionMonitor>.Instance;
        // The second host is made without Start, so the singleton cache is not cleared by hand and
        // still has to yield a new monitor.
        host!.Dispose();
        HeadlessHost engine = HeadlessHost.Create(new HostOptions
        {
            PackageFolder = Path.Combine(root, "package"),
            DataFolder = Path.Combine(root, "data"),
            BuildList = [new SceneDefinition("Entry", _ => { })],
        });
        // Hands the second host to Dispose; the first is already disposed.
        host = engine;

        ConnectionMonitor monitor = Singleton<ConnectionMonitor>.Instance;
        engine.Step();
        engine.SetPaused(true);
        engine.SetFocus(false);

        Assert.NotSame(old, monitor);
        Assert.Same(monitor, Node.Find("ConnectionMonitor")!.GetBehaviour<ConnectionMonitor>());
        Assert.True(monitor.IsBackground);
    }

    [Fact]
    public void A_start_off_the_main_thread_makes_the_monitor_on_the_main_thread()
    {
        HeadlessHost engine = Start();
        var worker = new Thread(ClientEngine.StartPlatform);
        worker.Start();
        // The time limit turns a start that blocks on the main thread into a failure instead of a
        // hang. The monitor is still absent here because its creation waits for the next Step.
        Assert.True(worker.Join(5000));
        Assert.Null(Node.Find("ConnectionMonitor"));

        engine.Step();
        Assert.NotNull(Node.Find("ConnectionMonitor"));
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineHostCollection
{
    public const string Name = "Engine host";
}
