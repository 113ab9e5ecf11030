/*
 * Checks the module registry: its fixed set and order, lookup by name, an Init that survives a
 * failing module, updates held back until the modules are ready, and the guards on the low-memory
 * notice. Some tests use the real modules through ModuleManager.Instance; others hand FakeModules
 * to CreateForTests and read the calls they made from the journal. xUnit makes a new instance for
 * each test, so the journal and the GameFixture, which supplies host, clock and log, start fresh.
 */
using Engine;

namespace Veltrane.GameFramework.Tests.Core;

public sealed class ModuleManagerTests : IDisposable
{
    /// <summary>
    /// Shared by the fakes of one test, so it shows the order of calls across modules as well as
    /// within one.
    /// </summary>
    private readonly List<string> m_journal = new();
    private readonly GameFixture m_game = new();

    public void Dispose() => m_game.Dispose();

    [Fact]
    public void The_thirteen_modules_are_registered_in_their_fixed_order()
    {
        ModuleManager.Reset();
        string[] names = ModuleManager.Instance.Modules.Select(m => m.GetName()).ToArray();
        // Compared as a sequence: moving, adding or renaming a module breaks this test even if the
        // set is otherwise intact.
        Assert.Equal(new[]
        {
            "Veltrane.GameFramework.SDKModule", "Veltrane.GameFramework.SaveBytesToFileModule", "Veltrane.GameFramework.AssetModule",
            "Veltrane.GameFramework.LoadModule", "Veltrane.GameFramework.ResourceModule", "Veltrane.GameFramework.LuaModule",
            "Veltrane.GameFramework.AtlasModule", "Veltrane.GameFramework.SoundModule", "Veltrane.GameFramework.UIModule",
            "Veltrane.GameFramework.RenderAnimModule", "Veltrane.GameFramework.NativeManager", "Veltrane.GameFramework.ChatModule",
            "Veltrane.GameFramework.LocalNotificationModule",
        }, names);
        // The registry must hold the same object that the module's own Instance returns, not a
        // second one with separate state.
        Assert.Same(ModuleManager.Instance.Modules[0], SDKModule.Instance);
    }

    [Fact]
    public void Get_of_an_unknown_name_logs_the_exact_line_and_returns_null()
    {
        Assert.Null(ModuleManager.Instance.Get("NoSuchModule"));
        Assert.Contains((LogLevel.Error, "[Module获取失败] NoSuchModule: 未被注册."), m_game.Log);
    }

    [Fact]
    public void A_failing_module_is_logged_and_the_others_go_on()
    {
        // The broken module stands first, so after.Init appears in the journal only if the loop
        // goes on past the exception.
        var broken = new FakeModule("broken", m_journal) { ThrowOnInit = new InvalidOperationException("init failed") };
        var after = new FakeModule("after", m_journal);
        ModuleManager registry = ModuleManager.CreateForTests(broken, after);
        Engine.Tests.FailureIsolation.LoggedAndTheOthersGoOn("the module registry", registry.Init,
            LogLevel.Exception, "broken.Init", () => m_journal.SequenceEqual(["broken.Init", "after.Init"]));
    }

    [Fact]
    public void Update_does_nothing_before_every_module_reported_itself_initialised()
    {
        var slow = new FakeModule("slow", m_journal) { Ready = false };
        ModuleManager registry = ModuleManager.CreateForTests(slow);
        // Of the three Update calls only the last reaches the module. The first two come while it
        // is not ready, and IsAllInit names it as the one still pending.
        registry.Update();
        Assert.False(registry.IsAllInit(out string? pending));
        Assert.Equal("slow", pending);
        registry.Update();
        slow.Ready = true;
        Assert.True(registry.IsAllInit(out pending));
        Assert.Null(pending);
        registry.Update();
        Assert.Equal(new[] { "slow.Update" }, m_journal);
    }

    // How the pools empty, and once a second at most, is shown in the running game (LowMemoryTests); these are
    // the registry's own guards, with the notice coming from the platform through the entry behaviour.
    [Theory]
    [InlineData(true, 2.0, 1)]
    [InlineData(true, 0.5, 0)]    // within the first second after start-up nothing is cleared
    [InlineData(false, 5.0, 0)]   // nor before every module reported itself initialised
    public void The_platform_notice_clears_only_once_the_modules_are_initialised_and_after_the_first_second(bool ready, double at, int expectedClearings)
    {
        ModuleManager registry = ModuleManager.CreateForTests(new FakeModule("m", m_journal) { Ready = ready });
        m_game.Host.Step();
        Assert.Equal(ready, registry.IsAllInit(out _));
        int clearings = 0;
        // A local function converts to equal delegates both times, so the removal below finds the
        // handler that was added.
        void Count() => clearings++;
        ModuleManager.LowMemoryClearing += Count;
        try
        {
            m_game.Host.Clock = at;
            m_game.Host.RaiseLowMemory();
        }
        finally
        {
            // The event is static; a handler left on it would go on counting clearings raised by
            // later tests.
            ModuleManager.LowMemoryClearing -= Count;
        }
        Assert.Equal(expectedClearings, clearings);
    }

    [Fact]
    public void A_module_constructor_reaching_the_registry_finds_the_one_being_built()
    {
        // After Reset, reading Instance builds the registry, and a module constructor may read
        // Instance while that is going on. It must get the registry under construction, or a
        // second one would be started. The count of 13 shows that no module was registered twice.
        ModuleManager.Reset();
        ModuleManager registry = ModuleManager.Instance;
        Assert.Same(registry, ModuleManager.Instance);
        Assert.Equal(13, registry.Modules.Count);
    }
}
