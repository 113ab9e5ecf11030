using ContentBuilder;
using Engine;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Resources;

/// <summary>
/// The running game with the real resource modules over built content, through the end of a launch that changed
/// the content: the modules are initialised again and every bundle is closed under them.
/// </summary>
[Collection("Engine")]
public sealed class ContentReloadTests : IDisposable
{
    private const string Panel = "ui/pool/a.tpl";

    private readonly string m_build = Directory.CreateTempSubdirectory("veltrane-reload-").FullName;
    private readonly GameFixture m_game;
    private readonly ResourceModule m_pool = new();

    public ContentReloadTests()
    {
        string content = Path.Combine(m_build, "content");
        Write(content, "content.json", """{ "bundles": [ { "name": "ui/pool", "assets": ["ui/pool/*"] } ] }""");
        Write(content, "assets/ui/pool/a.tpl", """{ "name": "PanelA", "children": [ { "name": "Child" } ] }""");
        BuildReport report = ContentBuild.Run(content, m_build);
        ResetResourceState();
        m_game = new GameFixture(report.PackageFolder, new AssetModule(), new LoadModule(), m_pool, new AtlasModule(), new SoundModule());
        m_game.Host.StepFrames(4);   // launch scene, module initialisation, launch end, start
    }

    public void Dispose()
    {
        m_game.Dispose();
        ResetResourceState();
        Directory.Delete(m_build, recursive: true);
    }

    private static void Write(string folder, string relativePath, string text)
    {
        string path = Path.Combine(folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static void ResetResourceState()
    {
        LoadScheduler.ResetInstance();
        BundleMgr.ResetInstance();
        AssetVersion.ResetInstance();
        HotFixConfig.Reset();
    }

    private Node? LoadNow()
    {
        Node? node = null;
        m_pool.Load(Panel, null, n => node = n, false, LoadPriority.NORMAL);
        return node;
    }

    private int PanelBundleReference => BundleMgr.Instance.GetBundleCache("ui_pool")?.Reference ?? 0;

    [Fact]
    public void After_a_reloading_launch_end_the_pool_holds_no_template_of_a_closed_bundle_and_loads_afresh()
    {
        Node held = LoadNow()!;
        Node parked = LoadNow()!;
        m_pool.Release(parked, false);
        Assert.Equal(1, PanelBundleReference);

        m_game.Main.OnLaunchFinish(isNeedReload: true);

        Assert.Null(m_pool.GetTemplateInfo(Panel));
        Assert.Equal(0, m_pool.ParkedCount(Panel));
        Node first = LoadNow()!;
        Node second = LoadNow()!;
        Assert.Equal(("PanelA", "PanelA"), (first.Name, second.Name));
        Assert.Equal(1, PanelBundleReference);

        // An instance handed out before the reload belongs to the dropped template: it is destroyed, not counted.
        m_pool.Release(held, false);
        Assert.Equal(0, m_pool.ParkedCount(Panel));
        Assert.Equal(2, m_pool.GetTemplateInfo(Panel)!.count);

        Node? later = null;
        m_pool.Load(Panel, null, n => later = n, true, LoadPriority.NORMAL);
        m_game.Host.StepFrames(3, 1.5f);   // asynchronous instantiation and the idle sweeps
        Assert.Equal("PanelA", later?.Name);
        Assert.False(EngineObject.IsAlive(parked) || EngineObject.IsAlive(held));
        // Module updates catch and log what they raise; a count gone wrong is logged as well.
        Assert.DoesNotContain(m_game.Log, line => line.Level == LogLevel.Exception || line.Message.Contains("引用计数错误", StringComparison.Ordinal));
    }
}
