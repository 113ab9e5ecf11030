using Engine.Assets;
using Engine.Backend;
using Engine.Platform;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Core;

/// <summary>Hosts the framework's own tiny routines and tasks in tests.</summary>
public sealed class RoutineHost : Behaviour
{
}

/// <summary>
/// A headless engine over fresh package and data folders, with the framework's process-wide services reset and
/// a node whose behaviour hosts the tasks. Tests that use it belong to the "Engine" collection.
/// </summary>
internal sealed class CoreEngine : IDisposable
{
    public CoreEngine(ReleaseType release = ReleaseType.TEST)
    {
        Root = Directory.CreateTempSubdirectory("veltrane-core-engine-").FullName;
        TestPackage.WriteConfig(PackageFolder, release);
        ResetFramework();
        Host = HeadlessHost.Create(new HostOptions { PackageFolder = PackageFolder, DataFolder = DataFolder });
        AndroidHelper.FileHelper = new PackageFolderFileHelper();
        TaskHost = new Node("task-host").AddBehaviour<RoutineHost>();
        TaskManager.Init(TaskHost);
    }

    public string Root { get; }

    public string PackageFolder => Path.Combine(Root, "package");

    public string DataFolder => Path.Combine(Root, "data");

    public HeadlessHost Host { get; }

    public RoutineHost TaskHost { get; }

    /// <summary>Steps frames until <paramref name="condition"/> holds, with a wall-clock limit for background work.</summary>
    public bool StepUntil(Func<bool> condition, int timeoutMs = 5000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetFramework();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetFramework()
    {
        ConfigData.Reset();
        GameConfig.Reset();
        PrefsKeyDefine.Reset();
        TaskManager.ResetInstance();
        Task.s_behaviour = null;
        Loom.ResetForTests();
        PlatformBridgeState.Reset();
        Debuger.LogLevel = Debuger.Level.LOG;
        HotFixConfig.Reset();
        DownloadScheduler.ResetInstance();
        DownloadTask.ResetIds();
        FileDownloaderWork.TimeOut = GameSettingData.DefaultDownloadTimeout;
        FileDownloaderWork.IdleTimeOut = GameSettingData.DefaultDownloadTimeout;
        FileDownloaderWork.ms_lastReceiveTime = 0;
    }
}
