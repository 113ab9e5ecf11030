using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The one facade for loading: file bytes, built-in resources, bundles, typed assets, scenes,
/// shaders and images fetched over the network with a file cache. Bundle work goes to
/// <see cref="BundleMgr"/>, the rest straight to <see cref="LoadScheduler"/>; both are pumped
/// once per frame after the launch.
/// </summary>
public sealed class LoadModule : ModuleBase<LoadModule>
{
    public const string DATA_SUBPATH = "data";

    private static bool BundleMode => ConfigData.Instance.AssetBundleMode;

    public override void Init()
    {
        Clear(true);
        if (BundleMode) BundleMgr.Instance.Init();
        base.Init();
    }

    public override void StartGame() => LoadShaderAndWarmUp();

    public override void Update(float dt)
    {
        LoadScheduler.Instance.Update();
        if (BundleMode) BundleMgr.Instance.Update();
    }

    public void LoadStream(string path, CallbackDefine.LoadHandler? onLoaded, bool async, bool remote, bool isFullPath, bool inData, LoadPriority priority)
    {
        string target = remote || isFullPath ? path : AssetHelper.SearchFile(inData ? DATA_SUBPATH : "", path, true);
        LoadScheduler.Instance.Load(LoaderType.STREAM, target, null, onLoaded, async || remote, priority);
    }

    public void LoadResource(string path, CallbackDefine.LoadHandler? onLoaded, bool async, LoadPriority priority) =>
        LoadScheduler.Instance.Load(LoaderType.RESOURCE, path, null, onLoaded, async, priority);

    public void LoadBundle(string path, CallbackDefine.LoadHandler? onLoaded, bool async, LoadPriority priority) =>
        BundleMgr.Instance.Load(BundleHelper.ToRealPath(path), onLoaded, async, priority);

    public void UnloadBundle(string path, bool immediate) => BundleMgr.Instance.Unload(BundleHelper.ToRealPath(path), immediate);

    public void LoadAsset(string path, Type type, CallbackDefine.LoadHandler? onLoaded, bool async, LoadPriority priority)
    {
        if (BundleMode) BundleMgr.Instance.LoadAsset(path, type, onLoaded, async, priority);
        else LoadAssetFile(path, onLoaded, type, async, false, priority);
    }

    public void LoadAsset<T>(string path, Action<T?>? onLoaded, bool async, LoadPriority priority) where T : class =>
        LoadAsset(path, typeof(T), onLoaded is null ? null : data => onLoaded((T?)data), async, priority);

    /// <summary>A synchronous load; the asset delivered inside the call, or null.</summary>
    public T? LoadAsset<T>(string path) where T : class
    {
        T? result = null;
        LoadAsset(path, typeof(T), data => result = data as T, false, LoadPriority.NORMAL);
        return result;
    }

    /// <summary>A synchronous load whose callback hears only of a real asset; <paramref name="unload"/> gives the reference back at once.</summary>
    public void LoadAssetImmediate<T>(string path, Action<T>? onLoaded, bool unload) where T : class
    {
        var asset = LoadAsset<T>(path);
        if (asset is not null) onLoaded?.Invoke(asset);
        if (unload) UnloadAsset(path, true);
    }

    public void UnloadAsset(string path, bool immediate)
    {
        if (BundleMode) BundleMgr.Instance.UnloadAsset(path, immediate);
    }

    public void LoadScene(string name, CallbackDefine.LoadHandler? onLoaded, bool async, bool additive)
    {
        if (BundleMode) BundleMgr.Instance.LoadScene(name, onLoaded, async, additive);
        else LoadScheduler.Instance.Load(LoaderType.SCENE, name, additive, onLoaded, async, LoadPriority.HIGH);
    }

    public void UnloadScene(string name, bool additive)
    {
        if (additive && SceneManager.GetSceneByName(name) is { } scene) SceneUnloader.Unload(scene);
        if (BundleMode) BundleMgr.Instance.UnloadScene(name);
    }

    public bool HasAsset(string path) =>
        BundleMode ? BundleMgr.Instance.HasAsset(path) : FileHelper.IsFileExist(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", PathHelper.DataFullPath, path));

    public string[] GetDependencies(string name) => BundleMode ? BundleMgr.Instance.GetDependencies(name) : ConstDefine.EmptyStringArray;

    public static string GetBundleNameFromAssetPath(string assetPath) => BundleMode ? BundleMgr.Instance.GetBundleNameFromAssetPath(assetPath) : "";

    public void LoadShaderAndWarmUp()
    {
        if (BundleMode) BundleMgr.Instance.LoadShaderAndWarmUp();
    }

    public void WarmUpShaderVariants() => BundleMgr.Instance.WarmUpShaderVariants();

    public ShaderAsset? GetShader(string shaderPath, string shaderName) => BundleMgr.Instance.GetShader(shaderPath, shaderName);

    public ShaderAsset? GetShader(string name) => BundleMgr.Instance.GetShader(name);

    public void Cancel()
    {
        LoadScheduler.Instance.Cancel();
        if (BundleMode) BundleMgr.Instance.Cancel();
    }

    public void Clear(bool force)
    {
        LoadScheduler.Instance.Clear();
        if (BundleMode) BundleMgr.Instance.Clear(force);
        GC.Collect();
    }

    public void Dump()
    {
        if (BundleMode) BundleMgr.Instance.Dump();
    }

    public void DumpRequestLog()
    {
        if (BundleMode) BundleMgr.Instance.DumpRequestLogs("");
    }

    public void LoadFile(string path, CallbackDefine.LoadHandler? onLoaded, bool async, bool inData, LoadPriority priority) =>
        Debuger.LogError("LoadFile为编辑器专用方法!");

    public void LoadAssetFile(string path, CallbackDefine.LoadHandler? onLoaded, Type type, bool async, bool inData, LoadPriority priority) =>
        Debuger.LogError("LoadAsset为编辑器专用方法!");

    public void BeginForegroundLoad() { }

    public void StartForegroundLoad() { }

    /// <summary>Bytes of an existing file, converted; null at once for a missing file.</summary>
    public void LoadResourceFile(string strFullPath, ResourceType resourceType, CallbackDefine.LoadHandler? onLoadedCallback, bool async)
    {
        if (!FileHelper.IsFileExist(strFullPath))
        {
            onLoadedCallback?.Invoke(null);
            return;
        }
        LoadStream(strFullPath, data => LoadFromCacheOrDownloadCallback(data, resourceType, onLoadedCallback, strFullPath, null), async, false, true, true, LoadPriority.NORMAL);
    }

    /// <summary>
    /// An image (or bytes) from the cache folder, fetched from <paramref name="strUrl"/> once when missing.
    /// The cache file is confined to the cache folder and written whole (temporary file, then rename).
    /// </summary>
    public void LoadFromCacheOrDownload(string strUrl, string strPath, ResourceType resourceType, CallbackDefine.LoadHandler? onLoadedCallback, bool async, bool fromCache)
    {
        if (!PathConfinement.TryCombine(Engine.Storage.AppFolders.Cache, strPath, out string cacheFile))
        {
            Debuger.LogError($"Cache path refused (it leaves the cache folder): {strPath}");
            onLoadedCallback?.Invoke(null);
            return;
        }
        if (File.Exists(cacheFile))
        {
            LoadStream(cacheFile, data => LoadFromCacheOrDownloadCallback(data, resourceType, onLoadedCallback, cacheFile, cacheFile), async, false, true, true, LoadPriority.NORMAL);
            return;
        }
        if (fromCache)
        {
            onLoadedCallback?.Invoke(null);
            return;
        }
        string url = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", strUrl.TrimEnd('/'), strPath.TrimStart('/'));
        if (!StreamLoader.IsRemote(url))
        {
            // A local "address" would copy any readable file into the cache, past the confinement of file reads.
            Debuger.LogError($"Download refused: \"{strUrl}\" is not an http(s) address");
            onLoadedCallback?.Invoke(null);
            return;
        }
        LoadStream(url, data =>
        {
            if (data is byte[] bytes) WriteWhole(cacheFile, bytes);
            LoadFromCacheOrDownloadCallback(data, resourceType, onLoadedCallback, url, cacheFile);
        }, true, true, false, false, LoadPriority.NORMAL);
    }

    /// <summary>Converts loaded bytes; <paramref name="cacheFile"/> is the cache copy to drop when the bytes are not an image.</summary>
    private static void LoadFromCacheOrDownloadCallback(object? data, ResourceType resourceType, CallbackDefine.LoadHandler? onLoaded, string source, string? cacheFile)
    {
        if (onLoaded is null) return;
        if (data is not byte[] bytes)
        {
            onLoaded(null);
            return;
        }
        if (resourceType == ResourceType.NONE)
        {
            onLoaded(bytes);
            return;
        }
        var texture = TextureAsset.FromImage(Path.GetFileNameWithoutExtension(source), bytes, out string error);
        if (texture is null)
        {
            // Undecodable bytes must not stay in the cache, or every later call would read them again.
            Debuger.LogError($"Image bytes do not decode: {source}: {error}");
            if (cacheFile is not null) FileHelper.DeleteFile(cacheFile);
            onLoaded(null);
            return;
        }
        onLoaded(resourceType == ResourceType.TEXTURE
            ? texture
            : new SpriteAsset(texture.Name, texture, new Vector4(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)));
    }

    /// <summary>The file helper writes whole files; only a folder it cannot make raises, and that must not cost the caller its answer.</summary>
    private static void WriteWhole(string path, byte[] bytes)
    {
        try
        {
            FileHelper.SaveBytesToFile(bytes, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.LogError($"Cache file {path} could not be written: {e.Message}");
        }
    }
}
