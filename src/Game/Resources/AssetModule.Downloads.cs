using System.Globalization;
using Engine.Assets;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The download side of the asset index: which files to fetch (a bundle and its dependencies, an asset path,
/// sprites' atlases, a flag group, the split content, the patch), holding list requests back until the split
/// list is known, the table of download tasks, the one background download, the downloaded-state queries and
/// the sweep of obsolete files. The queue and the tasks advance in <see cref="Update"/> and
/// <see cref="UpdateInLaunch"/>. Main thread only.
/// </summary>
public sealed partial class AssetModule
{
    private readonly Dictionary<int, DownloadTask> m_tasks = new();
    private readonly List<DownloadTask> m_downloadings = new();
    private readonly Dictionary<string, AssetDataInfo> m_downloadListCache = new(100, StringComparer.Ordinal);
    private RetryDownloaderWork? m_manifestDownloader;
    private int m_backgroundDownloadTaskId;

    /// <summary>Adds the records of one request to the scratch table and answers how many of them are missing.</summary>
    public delegate int GetDownloadListHandler(Dictionary<string, AssetDataInfo> table);

    public bool BackgroundDownloadSuccess { get; private set; }

    /// <summary>Downloads are checked only for split content in bundle mode, until a background download has succeeded.</summary>
    public bool IsNeedCheckDownload =>
        !BackgroundDownloadSuccess && ConfigData.Instance.AssetBundleMode && ConfigData.Instance.EnableAssetSplit;

    // ---- list entry points ----

    public int DownloadBundle(string name, CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted, LoadPriority priority) =>
        Download(table => CollectBundle(table, name), false, false, onProgress, onCompleted, priority);

    public int DownloadBundle(string[] names, CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted, LoadPriority priority) =>
        Download(table => names.Sum(name => CollectBundle(table, name)), false, false, onProgress, onCompleted, priority);

    public int DownloadGameAsset(string assetPath, CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted, LoadPriority priority) =>
        Download(table => CollectAssetPath(table, assetPath), false, false, onProgress, onCompleted, priority);

    public int DownloadGameAsset(string[] assetPaths, CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted, LoadPriority priority) =>
        Download(table => assetPaths.Sum(path => CollectAssetPath(table, path)), false, false, onProgress, onCompleted, priority);

    public int DownloadGameAsset(string[] spriteNames, string[] assetPaths, CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted, LoadPriority priority) =>
        Download(table => spriteNames.Sum(sprite => CollectSprite(table, sprite)) + assetPaths.Sum(path => CollectAssetPath(table, path)),
            false, false, onProgress, onCompleted, priority);

    public int DownloadSprite(string spriteName, CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted, LoadPriority priority) =>
        Download(table => CollectSprite(table, spriteName), false, false, onProgress, onCompleted, priority);

    public int DownloadSprite(string[] spriteNames, CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted, LoadPriority priority) =>
        Download(table => spriteNames.Sum(sprite => CollectSprite(table, sprite)), false, false, onProgress, onCompleted, priority);

    /// <summary>The files of a flag group (0: every non-built-in file, sorted by priority), fetching the split list first when needed.</summary>
    public int Download(byte flag, CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted, LoadPriority priority) =>
        Download(table => CollectFlag(table, flag), flag == 0, true, onProgress, onCompleted, priority);

    /// <summary>Collects the named non-built-in record into <paramref name="table"/>; 1 when it is missing.</summary>
    public int GetDownloadList(string name, Dictionary<string, AssetDataInfo> table) => CollectName(table, name);

    // ---- the background, patch and manifest downloads ----

    /// <summary>The one background download of every missing non-built-in file; a second call joins the running one.</summary>
    public int DownloadBackground(CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted)
    {
        if (m_backgroundDownloadTaskId != 0)
        {
            GetTask(m_backgroundDownloadTaskId)?.AddCallback(onProgress, onCompleted);
            return m_backgroundDownloadTaskId;
        }
        BackgroundDownloadSuccess = false;
        bool created = false;
        // The callbacks go on the task as it is made, before the list step can finish it inside this call.
        Download(table => CollectFlag(table, 0), true, true, null, null, LoadPriority.LOWER, task =>
        {
            created = true;
            m_backgroundDownloadTaskId = task.ID;
            task.AddCallback(null, OnBackgroundCompleted);
            task.AddCallback(onProgress, onCompleted);
        });
        if (!created)
        {
            OnBackgroundCompleted(ErrorCode.UP_OF_DATE, string.Empty, null);
            onCompleted?.Invoke(ErrorCode.UP_OF_DATE, string.Empty, null);
        }
        return m_backgroundDownloadTaskId;
    }

    /// <summary>A new patch task at high priority; 0 when it finished inside the call.</summary>
    public int DownloadPatch(CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted)
    {
        var task = new DownloadPatchTask { Priority = LoadPriority.HIGH };
        task.AddCallback(onProgress, onCompleted);
        m_tasks[task.ID] = task;
        // After the caller's completion, which stores the new local content version the patch list is read for.
        task.AddCallback(null, (_, _, _) => InitPatch());
        return StartAndTrack(task);
    }

    /// <summary>
    /// Fetches the patch list of the server's content version (every time) and reports the bytes still missing as a
    /// 64-bit integer; a list that refuses an entry fails with <c>ERROR</c> and the reason.
    /// </summary>
    public void GetPatchSize(CallbackDefine.ProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted)
    {
        string name = AssetHelper.GetVersionManifestName(ConstDefine.VERSION_PATCH, HotFixConfig.curResVersion);
        FetchList(ConstDefine.VERSION_PATCH, name, onProgress, (code, msg, _) =>
        {
            if (!Helper.IsSuccess((int)code))
            {
                onCompleted?.Invoke(code, msg, 0L);
                return;
            }
            string path = AssetHelper.GetVersionManifestPath(ConstDefine.VERSION_PATCH, HotFixConfig.curResVersion);
            if (!PatchList.TryRead(path, out List<AssetDataInfo> records, out string fault))
                onCompleted?.Invoke(ErrorCode.ERROR, fault, 0L);
            else
                onCompleted?.Invoke(code, msg, PatchList.MissingBytes(records));
        });
    }

    /// <summary>
    /// Makes the split list known: fetched when needed (always in test builds), else ready at once. A fetch that
    /// brings the very list already on disk completes with <c>UP_OF_DATE</c>: nothing changed.
    /// </summary>
    public void DownloadSplitManifest(CallbackDefine.CompletedHandler? onCompleted)
    {
        if (m_manifestDownloader is not null)
        {
            m_manifestDownloader.AddCallback(null, onCompleted);
            return;
        }
        SplitManifestReady = false;
        ConfigData config = ConfigData.Instance;
        bool needed = config.EnableAssetSplit && config.AssetBundleMode
            && (config.Release == ReleaseType.TEST || !File.Exists(AssetHelper.GetVersionManifestPath(ConstDefine.VERSION_SPLIT, HotFixConfig.curResVersion)));
        if (!needed)
        {
            SplitManifestReady = true;
            onCompleted?.Invoke(ErrorCode.UP_OF_DATE, string.Empty, null);
            return;
        }
        string name = AssetHelper.GetVersionManifestName(ConstDefine.VERSION_SPLIT, HotFixConfig.curResVersion);
        string path = AssetHelper.GetVersionManifestPath(ConstDefine.VERSION_SPLIT, HotFixConfig.curResVersion);
        string before = File.Exists(path) ? MD5Helper.GetFileMd5(path) : string.Empty;
        // This module's completion first, then the caller's; both go on before the download can end.
        m_manifestDownloader = FetchList(ConstDefine.VERSION_SPLIT, name, null, (code, msg, data) =>
        {
            if (code == ErrorCode.SUCCESS && before.Length > 0 && string.Equals(MD5Helper.GetFileMd5(path), before, StringComparison.Ordinal))
                code = ErrorCode.UP_OF_DATE;
            OnSplitManifestDownloaded(code, msg, data);
            onCompleted?.Invoke(code, msg, data);
        });
    }

    // ---- queries ----

    public bool IsNeedBackgroundDownload(out float size)
    {
        m_downloadListCache.Clear();
        CollectFlag(m_downloadListCache, 0);
        uint missing = 0;
        foreach (AssetDataInfo info in m_downloadListCache.Values)
        {
            if (!info.IsFileExist())
                missing += info.size;
        }
        m_downloadListCache.Clear();
        size = AssetHelper.ToMB(missing);
        return missing != 0;
    }

    /// <summary>The whole split content in MB.</summary>
    public float GetBackgroundTotalSize() => AssetHelper.ToMB(BackgroundDownloadTotalByte);

    public bool IsAssetDownloaded(string name) => !IsNeedCheckDownload || IsAssetExist(name);

    public bool IsAssetDownloaded(byte flag)
    {
        if (!IsNeedCheckDownload)
            return true;
        m_downloadListCache.Clear();
        int missing = CollectFlag(m_downloadListCache, flag);
        m_downloadListCache.Clear();
        return missing == 0;
    }

    public bool IsGameAssetDownloaded(string assetPath)
    {
        if (!IsNeedCheckDownload)
            return true;
        string bundle = LoadModule.GetBundleNameFromAssetPath(assetPath);
        if (bundle.Length == 0)
            return true;
        return IsAssetExist(bundle) && Dependencies(bundle).All(IsAssetExist);
    }

    // ---- task control ----

    public DownloadTask? GetTask(int id) => m_tasks.GetValueOrDefault(id);

    public void SetTaskPause(int id, bool pause)
    {
        if (GetTask(id) is not { } task)
            return;
        if (pause)
            task.Stop();
        else
            task.Start();
    }

    public bool IsTaskPause(int id) => GetTask(id) is { IsRunning: false };

    /// <summary>Stops, disposes and forgets the task without calling its callbacks.</summary>
    public void CancelTask(int id)
    {
        if (GetTask(id) is not { } task)
            return;
        task.Dispose();
        Forget(task);
        if (m_backgroundDownloadTaskId == id)
            m_backgroundDownloadTaskId = 0;
    }

    public void AddTaskCallback(int id, CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted) =>
        GetTask(id)?.AddCallback(onProgress, onCompleted);

    public void RemoveTaskCallbck(int id, CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted) =>
        GetTask(id)?.RemoveCallback(onProgress, onCompleted);

    public void ClearTaskCallbck(int id) => GetTask(id)?.ClearCallback();

    public void DumpRequestLogs() => DownloadScheduler.Instance.DumpRequestLogs(string.Empty);

    // ---- module ----

    public override void Update(float dt) => Pump();

    public override void UpdateInLaunch(float dt) => Pump();

    /// <summary>Reports the module not initialised and drops every download without calling a completion.</summary>
    public override void UnInit()
    {
        base.UnInit();
        m_backgroundDownloadTaskId = 0;
        m_manifestDownloader = null;
        foreach (DownloadTask task in m_tasks.Values.ToArray())
            task.Dispose();
        m_tasks.Clear();
        m_downloadings.Clear();
        DownloadScheduler.Instance.StopAll();
    }

    /// <summary>
    /// Deletes every file below the records' folders whose name is no record's stored name: partial downloads and
    /// older versions. Only folders that are plain relative paths inside the data folder are swept, links are
    /// never followed, and the temp files of running downloads are spared.
    /// </summary>
    public void ClearObsolete()
    {
        var kept = new HashSet<string>(StringComparer.Ordinal);
        var subpaths = new List<string>();
        foreach (AssetDataInfo info in m_patchs.Values.Concat(m_assets.Values))
        {
            kept.Add(info.GetFileName());
            if (!subpaths.Contains(info.subpath, StringComparer.Ordinal))
                subpaths.Add(info.subpath);
        }
        var running = new HashSet<string>(DownloadScheduler.Instance.Downloading.Select(d => d.TempPath).OfType<string>(), StringComparer.Ordinal);
        foreach (string subpath in subpaths)
        {
            if (!IsSweepableFolder(subpath, out string folder))
                continue;
            foreach (string file in FileHelper.GetAllChildFiles(folder))
            {
                string full = Path.GetFullPath(file);
                if (!kept.Contains(Path.GetFileName(file)) && !running.Contains(full) && new FileInfo(full).LinkTarget is null)
                    FileHelper.DeleteFile(full);
            }
        }
    }

    // ---- the pump and the common path of list downloads ----

    private void Pump()
    {
        DownloadScheduler.Instance.UpdateDownloading();
        DownloadScheduler.Instance.StartNewDownloading();
        foreach (DownloadTask task in m_downloadings.ToArray())
        {
            if (!m_downloadings.Contains(task))
                continue;
            try
            {
                task.Update();
            }
            catch (Exception e)
            {
                Debuger.LogException(e, "download task " + task.ID.ToString(CultureInfo.InvariantCulture));
            }
            if (task.IsFinish)
            {
                task.Dispose();
                Forget(task);
            }
        }
    }

    private int Download(GetDownloadListHandler handler, bool needSort, bool downloadManifest,
        CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted, LoadPriority priority,
        Action<DownloadTask>? prepare = null)
    {
        if (!IsNeedCheckDownload)
        {
            onCompleted?.Invoke(ErrorCode.UP_OF_DATE, string.Empty, null);
            return 0;
        }
        if (SplitManifestReady)
            return StartTask(handler, needSort, null, onProgress, onCompleted, priority, prepare);
        if (!downloadManifest)
        {
            onCompleted?.Invoke(ErrorCode.UP_OF_DATE, string.Empty, null);
            return 0;
        }
        DownloadTask task = CreateTask(onProgress, onCompleted, priority, prepare);
        CallbackDefine.CompletedHandler continuation = (code, msg, data) =>
        {
            if (!m_tasks.ContainsKey(task.ID))
                return;   // cancelled while it waited
            if (Helper.IsSuccess((int)code))
            {
                StartTask(handler, needSort, task, null, null, priority, null);
                return;
            }
            task.OnCompleted(code, msg, data);
            task.Dispose();
            Forget(task);
        };
        if (m_manifestDownloader is not null)
            m_manifestDownloader.AddCallback(null, continuation);
        else
            DownloadSplitManifest(continuation);
        return m_tasks.ContainsKey(task.ID) && !task.IsFinish ? task.ID : 0;
    }

    private int StartTask(GetDownloadListHandler handler, bool needSort, DownloadTask? task,
        CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted, LoadPriority priority,
        Action<DownloadTask>? prepare)
    {
        m_downloadListCache.Clear();
        int missing = handler(m_downloadListCache);
        if (missing == 0)
        {
            m_downloadListCache.Clear();
            if (task is null)
            {
                onCompleted?.Invoke(ErrorCode.UP_OF_DATE, string.Empty, null);
            }
            else
            {
                task.OnCompleted(ErrorCode.UP_OF_DATE, string.Empty, null);
                task.Dispose();
                Forget(task);
            }
            return 0;
        }
        task ??= CreateTask(onProgress, onCompleted, priority, prepare);
        IEnumerable<AssetDataInfo> files = m_downloadListCache.Values;
        if (needSort)
            files = files.OrderBy(info => info.priority);
        task.SetData(files.ToArray());
        m_downloadListCache.Clear();
        return StartAndTrack(task);
    }

    private DownloadTask CreateTask(CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted,
        LoadPriority priority, Action<DownloadTask>? prepare)
    {
        var task = new DownloadTask { Priority = priority };
        task.AddCallback(onProgress, onCompleted);
        m_tasks[task.ID] = task;
        prepare?.Invoke(task);
        return task;
    }

    private int StartAndTrack(DownloadTask task)
    {
        task.Start();
        m_downloadings.Add(task);
        return task.IsFinish ? 0 : task.ID;
    }

    private void Forget(DownloadTask task)
    {
        m_tasks.Remove(task.ID);
        m_downloadings.Remove(task);
    }

    /// <summary>
    /// A version list fetched into the data folder without a checksum. One live download per path: a running one
    /// (a list asked for twice) is joined. Null when the download finished inside the call.
    /// </summary>
    private static RetryDownloaderWork? FetchList(string group, string name, CallbackDefine.ProgressHandler? onProgress, CallbackDefine.CompletedHandler onCompleted)
    {
        DownloadScheduler scheduler = DownloadScheduler.Instance;
        if (scheduler.FindDownloading(name) is { } running)
        {
            running.AddCallback(onProgress, onCompleted);
            return running;
        }
        var download = new RetryDownloaderWork(group, name, string.Empty);
        download.AddCallback(onProgress, onCompleted);
        download.Run();
        scheduler.AddRequest(download);
        return download.IsFinish ? null : download;
    }

    private void OnSplitManifestDownloaded(ErrorCode code, string msg, object? data)
    {
        if (Helper.IsSuccess((int)code))
        {
            SplitManifestReady = true;
            InitSplit();
        }
        m_manifestDownloader = null;
    }

    private void OnBackgroundCompleted(ErrorCode code, string msg, object? data)
    {
        m_backgroundDownloadTaskId = 0;
        if (!Helper.IsSuccess((int)code))
            return;
        BackgroundDownloadSuccess = true;
        m_downloadListCache.Clear();
        if (code == ErrorCode.SUCCESS)
            ClearObsolete();
    }

    // ---- list builders ----

    private int Collect(Dictionary<string, AssetDataInfo> table, AssetDataInfo info)
    {
        if (!table.TryAdd(info.filename, info))
            return 0;
        return info.IsFileExist() ? 0 : 1;
    }

    private int CollectName(Dictionary<string, AssetDataInfo> table, string name) =>
        FindNonBuiltInAsset(name, out AssetDataInfo? info) ? Collect(table, info!) : 0;

    private int CollectBundle(Dictionary<string, AssetDataInfo> table, string name) =>
        Dependencies(name).Sum(dependency => CollectName(table, dependency)) + CollectName(table, name);

    private int CollectAssetPath(Dictionary<string, AssetDataInfo> table, string assetPath)
    {
        string bundle = LoadModule.GetBundleNameFromAssetPath(assetPath);
        return bundle.Length == 0 ? 0 : CollectBundle(table, bundle);
    }

    private int CollectSprite(Dictionary<string, AssetDataInfo> table, string spriteName)
    {
        if (AtlasModule.Instance is not { } atlases || !atlases.GetAtlasName(spriteName, out string atlas))
            return 0;
        string template = StringBuilderPool.Get(0).Append(AtlasModule.UiFolder).Append('/').Append(AtlasModule.ATLAS_PREFIX).Append('/')
            .Append(atlas).Append(TemplateAsset.FileExtension).Return();
        return CollectAssetPath(table, template);
    }

    private int CollectFlag(Dictionary<string, AssetDataInfo> table, byte flag)
    {
        int missing = 0;
        foreach (string name in m_assets.Keys)
        {
            if (FindNonBuiltInAsset(name, out AssetDataInfo? info) && info!.CheckFlag(flag))
                missing += Collect(table, info);
        }
        return missing;
    }

    private static string[] Dependencies(string bundle) => LoadModule.Instance?.GetDependencies(bundle) ?? ConstDefine.EmptyStringArray;

    /// <summary>A record folder the sweep may enter: a plain relative path that stays in the data folder and is no link.</summary>
    private static bool IsSweepableFolder(string subpath, out string folder)
    {
        folder = string.Empty;
        if (string.IsNullOrEmpty(subpath) || subpath.Split('/').Any(segment => segment.Length == 0 || segment is "." or ".."))
            return false;
        if (!PathConfinement.TryCombine(Application.DataFolder, subpath, out folder) || !Directory.Exists(folder))
            return false;
        return new DirectoryInfo(folder).LinkTarget is null;
    }
}
