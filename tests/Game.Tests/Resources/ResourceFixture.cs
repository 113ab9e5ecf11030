using System.Text;
using ContentBuilder;
using Engine.Backend;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Resources;

/// <summary>
/// Content built with the content builder into a package folder, a headless host over it, and
/// an asset module and load module registered in a test registry. Everything is reset on dispose.
/// </summary>
internal sealed class ResourceFixture : IDisposable
{
    public ResourceFixture(Action<ResourceFixture>? writeContent = null, Action<ConfigData>? configure = null)
    {
        Root = Directory.CreateTempSubdirectory("veltrane-resources-").FullName;
        (writeContent ?? WriteDependencyContent)(this);
        Report = ContentBuild.Run(ContentFolder, Root);
        // Content that brings no configuration of its own is read as a development build.
        TestPackage.WriteConfig(Report.PackageFolder, ReleaseType.TEST);
        Host = HeadlessHost.Create(new HostOptions { PackageFolder = Report.PackageFolder, DataFolder = DataFolder });
        ResetStatics();
        configure?.Invoke(ConfigData.Instance);
        Assets = new AssetModule();
        Load = new LoadModule();
        ModuleManager.CreateForTests(Assets, Load);
        Assets.Init();
        Load.Init();
    }

    public string Root { get; }
    public string ContentFolder => Path.Combine(Root, "content");
    public string DataFolder => Path.Combine(Root, "data");
    public BuildReport Report { get; }
    public HeadlessHost Host { get; }
    public AssetModule Assets { get; }
    public LoadModule Load { get; }
    public BundleMgr Bundles => BundleMgr.Instance;
    public LoadScheduler Scheduler => LoadScheduler.Instance;

    public void Write(string relativePath, string text)
    {
        string path = Path.Combine(ContentFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    /// <summary>One frame: the engine (main-thread queue, scene loads) and then the load module's update.</summary>
    public void Frame(float seconds = 1f / 60f)
    {
        Host.Step(seconds);
        Load.Update(seconds);
    }

    /// <summary>Runs frames until the condition holds; workers need real time, so frames are spaced and bounded by a time-out.</summary>
    public bool FrameUntil(Func<bool> condition, double timeoutSeconds = 10) =>
        Engine.Tests.Assets.HostWait.Until(() => Frame(), condition, timeoutSeconds);

    public int ReferenceOf(string bundle) => Bundles.GetBundleCache(bundle)?.Reference ?? -1;

    /// <summary>
    /// The bundle cache's worked example: "a" needs "b" and "c", "d" needs "b" (references from
    /// templates to assets in other bundles make the dependencies).
    /// </summary>
    public static void WriteDependencyContent(ResourceFixture f)
    {
        f.Write("content.json", """
        {
          "bundles": [
            { "name": "a", "assets": ["a/*"] }, { "name": "b", "assets": ["b/*"] },
            { "name": "c", "assets": ["c/*"] }, { "name": "d", "assets": ["d/*"] }
          ]
        }
        """);
        f.Write("assets/b/shared.txt", "shared");
        f.Write("assets/c/other.txt", "other");
        f.Write("assets/a/holder.tpl", """{ "name": "Holder", "behaviours": [ { "type": "Veltrane.GameFramework.Tests.Resources.AssetHolder", "fields": { "first": { "$asset": "b/shared.txt" }, "second": { "$asset": "c/other.txt" } } } ] }""");
        f.Write("assets/d/user.tpl", """{ "name": "User", "behaviours": [ { "type": "Veltrane.GameFramework.Tests.Resources.AssetHolder", "fields": { "first": { "$asset": "b/shared.txt" } } } ] }""");
        f.Write("assets/d/readme.txt", "d text");
        f.Write("scenes/arena.scene", """{ "roots": [ { "name": "ArenaRoot" } ] }""");
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
        ModuleManager.Reset();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    internal static void ResetStatics()
    {
        ConfigData.Reset();
        GameSettingData.Reset();
        LoadScheduler.ResetInstance();
        BundleMgr.ResetInstance();
        AssetVersion.ResetInstance();
        HotFixConfig.Reset();
        DownloadScheduler.ResetInstance();
        DownloadTask.ResetIds();
        FileDownloaderWork.TimeOut = GameSettingData.DefaultDownloadTimeout;
        FileDownloaderWork.ms_lastReceiveTime = 0;
    }
}

public sealed class AssetHolder : Behaviour
{
    public Engine.Assets.TextAsset? first;
    public Engine.Assets.TextAsset? second;
}
