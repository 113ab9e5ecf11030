using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Resources;

/// <summary>
/// Templates built into bundles, the asset and load modules, and a template pool registered beside them; a cache
/// root node in the game data. One frame steps the engine, the load module and the pool.
/// </summary>
internal sealed class PoolFixture : IDisposable
{
    public const string A = "ui/pool/a.tpl";
    public const string B = "ui/pool/b.tpl";
    public const string Standby = "ui/standby/standby.tpl";
    public const string Remote = "ui/remote/remote.tpl";

    public PoolFixture()
    {
        Resources = new ResourceFixture(WriteContent);
        ConfigData.Instance.AssetCacheTime = 10;
        ConfigData.Instance.InstantiatePreFrame = 10;
        ResourceItem.ResetPool();
        CacheRoot = new Node("RootCache");
        GameConfig.Init(new GameData { RootCache = CacheRoot });
        Pool = new ResourceModule();
        ModuleManager.CreateForTests(Resources.Assets, Resources.Load, Pool);
        Pool.Init();
    }

    public ResourceFixture Resources { get; }

    public ResourceModule Pool { get; }

    public Node CacheRoot { get; }

    public void Frame(float seconds = 1f / 60f)
    {
        Resources.Frame(seconds);
        Pool.Update(seconds);
    }

    /// <summary>Frames until the condition holds; bundle reads run on workers, so frames are spaced in real time and bounded.</summary>
    public bool FrameUntil(Func<bool> condition, double timeoutSeconds = 10) =>
        Engine.Tests.Assets.HostWait.Until(() => Frame(), condition, timeoutSeconds);

    public int BundleReference(string assetPath) => Resources.ReferenceOf(LoadModule.GetBundleNameFromAssetPath(assetPath));

    public void Dispose()
    {
        ResourceItem.ResetPool();
        GameConfig.Reset();
        Resources.Dispose();
    }

    private static void WriteContent(ResourceFixture f)
    {
        f.Write("content.json", """
        {
          "version": "9.0", "versionCode": "1", "contentVersion": 1,
          "bundles": [
            { "name": "ui/pool", "assets": ["ui/pool/*"] },
            { "name": "ui/standby", "assets": ["ui/standby/*"] },
            { "name": "ui/remote", "assets": ["ui/remote/*"], "delivery": "split" },
            { "name": "config/substitute_mapping", "assets": ["config/substitute_mapping.asset"] }
          ]
        }
        """);
        f.Write("assets/ui/pool/a.tpl", """{ "name": "PanelA", "position": [1, 2, 3], "children": [ { "name": "Child" } ] }""");
        f.Write("assets/ui/pool/b.tpl", """{ "name": "PanelB" }""");
        f.Write("assets/ui/standby/standby.tpl", """{ "name": "Standby" }""");
        f.Write("assets/ui/remote/remote.tpl", """{ "name": "Remote" }""");
        f.Write("assets/config/substitute_mapping.asset", """
        { "type": "Veltrane.GameFramework.SubstituteMapping",
          "data": { "datas": [ { "substitute": "ui/standby/standby.tpl", "assets": ["ui/remote/remote.tpl"] } ] } }
        """);
    }
}
