using System.Collections;
using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>
/// Loading and scenes: each member hands its arguments, in order, to the load module; loads started from the
/// scripts run at <see cref="LoadPriority.NORMAL"/>, scene loads at the load module's own priority.
/// </summary>
public static partial class LuaHelper
{
    /// <summary>The scene that <see cref="LoadEmptyScene"/> loads, from the bundle "scenes_empty".</summary>
    public const string EmptySceneName = "Empty";

    /// <summary>Raw file bytes: a remote address, a full path under the readable folders, or a path below them.</summary>
    public static void LoadStream(string path, CallbackDefine.LoadHandler? onLoaded, bool async, bool remote, bool isFullPath, bool inData) =>
        Loads.LoadStream(remote ? path : isFullPath ? Readable(path) : BelowReadable(path), onLoaded, async, remote, isFullPath, inData, LoadPriority.NORMAL);

    public static void LoadResource(string path, CallbackDefine.LoadHandler? onLoaded, bool async) =>
        Loads.LoadResource(path, onLoaded, async, LoadPriority.NORMAL);

    public static void LoadScene(string name, CallbackDefine.LoadHandler? onLoaded, bool async, bool additive) =>
        Loads.LoadScene(name, onLoaded, async, additive);

    /// <summary>
    /// Replaces the loaded scenes with the empty scene, asynchronously; <paramref name="onLoaded"/> hears true at the
    /// first frame step after the load finished (false when it failed).
    /// </summary>
    public static void LoadEmptyScene(CallbackDefine.LoadHandler? onLoaded)
    {
        if (GameMain.Instance is not { } host)
        {
            Debuger.LogError("LoadEmptyScene: the entry behaviour does not exist");
            return;
        }
        host.StartRoutine(LoadEmptySceneRoutine(onLoaded));
    }

    public static void UnloadScene(string name, bool additive) => Loads.UnloadScene(name, additive);

    /// <summary>Loads the bundle at <paramref name="path"/>; its dependencies follow the load module's rules, whatever <paramref name="depend"/> says.</summary>
    public static void LoadBundle(string path, CallbackDefine.LoadHandler? onLoaded, bool async, bool depend) =>
        Loads.LoadBundle(path, onLoaded, async, LoadPriority.NORMAL);

    public static void UnloadBundle(string path, bool immediate) => Loads.UnloadBundle(path, immediate);

    /// <summary>Loads a typed asset; where it is searched does not depend on <paramref name="inData"/>.</summary>
    public static void LoadAsset(string path, Type type, CallbackDefine.LoadHandler? onLoaded, bool async, bool inData) =>
        Loads.LoadAsset(path, type, onLoaded, async, LoadPriority.NORMAL);

    public static void UnloadAsset(string path) => Loads.UnloadAsset(path, false);

    public static void LoadFromCacheOrDownload(string strUrl, string strPath, ResourceType resourceType, CallbackDefine.LoadHandler? onLoadedCallback, bool async, bool fromCache) =>
        Loads.LoadFromCacheOrDownload(strUrl, strPath, resourceType, onLoadedCallback, async, fromCache);

    public static void LoadResourceFile(string strFullPath, ResourceType resourceType, CallbackDefine.LoadHandler? onLoadedCallback, bool async) =>
        Loads.LoadResourceFile(Readable(strFullPath), resourceType, onLoadedCallback, async);

    public static void BeginForegroundLoad() => Loads.BeginForegroundLoad();

    public static void StartForegroundLoad() => Loads.StartForegroundLoad();

    public static void WarmUpShaderVariants() => Loads.WarmUpShaderVariants();

    /// <summary>Cancels the load module's waiting loads, then every pending request of the instance pool.</summary>
    public static void CancelLoad()
    {
        Loads.Cancel();
        ResourceModule.Instance?.Cancel();
    }

    /// <summary>Drops the instance pool's unused templates first, so that their bundles are free when the load module clears.</summary>
    public static void ClearLoad()
    {
        ResourceModule.Instance?.Clear(false);
        Loads.Clear(false);
    }

    /// <summary>Frees the decoded assets that nothing holds any more, then collects the managed heap.</summary>
    public static void UnloadUnusedAssets()
    {
        AssetBundle.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>Collects the managed heap; the script heap is the scripts' own business.</summary>
    public static void Collectgarbage() => GC.Collect();

    public static bool HasAsset(string path) => Loads.HasAsset(path);

    public static bool IsSpriteInAtlas(string spriteName) => AtlasModule.Instance?.HasSprite(spriteName) ?? false;

    /// <summary>Writes the load module's request log, then the download queue's.</summary>
    public static void DumpAssetRequestLogs()
    {
        Loads.DumpRequestLog();
        AssetModule.Instance?.DumpRequestLogs();
    }

    private static LoadModule Loads => LoadModule.Instance ?? throw new InvalidOperationException("The load module is not registered.");

    // The callback hears the load's own outcome: false when the empty scene could not be loaded.
    private static IEnumerator LoadEmptySceneRoutine(CallbackDefine.LoadHandler? onLoaded)
    {
        object? outcome = null;
        Loads.LoadScene(EmptySceneName, data => outcome = data is true, async: true, additive: false);
        while (outcome is null)
            yield return null;
        onLoaded?.Invoke(outcome);
    }
}
