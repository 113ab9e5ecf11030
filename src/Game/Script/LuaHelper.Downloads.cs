namespace Veltrane.GameFramework;

/// <summary>
/// Downloads of content: each member starts a download task of the asset module and answers its id, or 0 when no
/// task was needed (the completion has then already heard <see cref="ErrorCode.UP_OF_DATE"/>). Named bundles, assets
/// and sprites download at <see cref="LoadPriority.HIGH"/>, split content at <see cref="LoadPriority.NORMAL"/>, the
/// background download at <see cref="LoadPriority.LOWER"/>. Ids that name no task are ignored.
/// </summary>
public static partial class LuaHelper
{
    /// <summary>The one background download of every missing file; a call while it runs joins it and answers its id.</summary>
    public static int DownloadBackground(CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted) =>
        Assets.DownloadBackground(onProgress, onCompleted);

    /// <summary>The split content of a flag group.</summary>
    public static int DownloadSplit(byte flag, CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted) =>
        Assets.Download(flag, onProgress, onCompleted, LoadPriority.NORMAL);

    public static int DownloadAssetBundle(string abName, CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted) =>
        Assets.DownloadBundle(abName, onProgress, onCompleted, LoadPriority.HIGH);

    public static int DownloadAssetBundleList(string[] abNames, CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted) =>
        Assets.DownloadBundle(abNames, onProgress, onCompleted, LoadPriority.HIGH);

    public static int DownloadAsset(string assetPath, CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted) =>
        Assets.DownloadGameAsset(assetPath, onProgress, onCompleted, LoadPriority.HIGH);

    public static int DownloadAssetList(string[] assetPaths, CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted) =>
        Assets.DownloadGameAsset(assetPaths, onProgress, onCompleted, LoadPriority.HIGH);

    public static int DownloadSprite(string spriteName, CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted) =>
        Assets.DownloadSprite(spriteName, onProgress, onCompleted, LoadPriority.HIGH);

    public static int DownloadSpriteList(string[] spriteName, CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted) =>
        Assets.DownloadSprite(spriteName, onProgress, onCompleted, LoadPriority.HIGH);

    public static int DownloadSpriteAndAssetList(string[] spriteNames, string[] assetPaths, CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted) =>
        Assets.DownloadGameAsset(spriteNames, assetPaths, onProgress, onCompleted, LoadPriority.HIGH);

    /// <summary>Pausing stops the task, resuming starts it again.</summary>
    public static void SetDownloadTaskPause(int id, bool pause) => Assets.SetTaskPause(id, pause);

    /// <summary>True when the task exists and is not running.</summary>
    public static bool IsDownloadTaskPause(int id) => Assets.IsTaskPause(id);

    /// <summary>Stops, disposes and forgets the task; cancelling the background download lets a new one start.</summary>
    public static void CancelDownloadTask(int id) => Assets.CancelTask(id);

    public static bool IsAssetDownloaded(string name) => Assets.IsAssetDownloaded(name);

    public static bool IsAssetDownloaded(byte flag) => Assets.IsAssetDownloaded(flag);

    public static bool IsGameAssetDownloaded(string assetPath) => Assets.IsGameAssetDownloaded(assetPath);

    public static bool IsBackgroundDownloadSuccess() => Assets.BackgroundDownloadSuccess;

    /// <summary>The size of the background download in MB.</summary>
    public static float GetBackgroundTotalSize() => Assets.GetBackgroundTotalSize();

    private static AssetModule Assets => AssetModule.Instance ?? throw new InvalidOperationException("The asset module is not registered.");
}
