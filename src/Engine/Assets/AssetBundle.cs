namespace Engine.Assets;

/// <summary>
/// An open bundle file. Assets are read by path or file name and type, synchronously or on a
/// worker; each asset is decoded once and shared by later reads. Closing the bundle with
/// <c>Unload(true)</c> makes every asset read from it inert.
/// Reading and closing belong to the main thread; only the decoding work runs elsewhere.
/// </summary>
public sealed class AssetBundle
{
    private static readonly List<AssetBundle> s_open = [];

    private readonly BundleReader m_reader;
    private readonly Dictionary<string, Asset> m_loaded = new(StringComparer.Ordinal);

    private AssetBundle(BundleReader reader, string? name)
    {
        m_reader = reader;
        Name = name ?? System.IO.Path.GetFileNameWithoutExtension(reader.FilePath);
    }

    /// <summary>The file name without extension.</summary>
    public string Name { get; }

    public string FilePath => m_reader.FilePath;

    public bool IsUnloaded { get; private set; }

    /// <summary>Every bundle that is open now.</summary>
    public static IReadOnlyList<AssetBundle> AllOpen => s_open.ToArray();

    /// <summary>Opens a bundle whose container starts <paramref name="offset"/> bytes into the file (after its filler).</summary>
    /// <exception cref="BundleFormatException">The file is not a sound bundle.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static AssetBundle LoadFromFile(string filePath, long offset = 0) => Register(BundleReader.Open(filePath, offset));

    /// <summary>Opens a bundle on a worker; the request completes on the main thread.</summary>
    public static BundleOpenRequest LoadFromFileAsync(string filePath, long offset = 0) => new(filePath, offset);

    /// <summary>
    /// Opens a bundle file held in memory (a download) whose container follows the filler of <paramref name="bundleName"/>.
    /// The bytes go to a file of the cache folder that is unlinked at once: the open bundle keeps reading it, and
    /// nothing is left behind, whatever happens to the process.
    /// </summary>
    /// <exception cref="BundleFormatException">The bytes are not a bundle.</exception>
    public static AssetBundle LoadFromMemory(ReadOnlySpan<byte> bytes, string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        Directory.CreateDirectory(Storage.AppFolders.Cache);
        string path = System.IO.Path.Combine(Storage.AppFolders.Cache, $"{bundleName}.{Guid.NewGuid():N}.memory");
        using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            file.Write(bytes);
        try
        {
            return Register(BundleReader.Open(path, BundleFiller.Length(bundleName)), bundleName);
        }
        finally
        {
            File.Delete(path);
        }
    }

    internal static AssetBundle Register(BundleReader reader, string? name = null)
    {
        var bundle = new AssetBundle(reader, name);
        s_open.Add(bundle);
        return bundle;
    }

    public bool Contains(string name)
    {
        ThrowIfUnloaded();
        return m_reader.TryFind(name, out _);
    }

    /// <summary>The full paths of the assets, in ordinal order.</summary>
    public string[] GetAllAssetNames()
    {
        ThrowIfUnloaded();
        return [.. m_reader.SortedPaths];
    }

    /// <summary>The asset, or null when the bundle has no asset of that name and type.</summary>
    /// <exception cref="BundleFormatException">The asset's payload is damaged.</exception>
    public Asset? LoadAsset(string name, Type type)
    {
        ThrowIfUnloaded();
        if (!TryFindEntry(name, type, out var entry)) return null;
        if (TryGetLive(entry.Path, out var loaded)) return Filter(loaded, type);
        var decoded = AssetDecoder.Decode(entry, m_reader.ReadPayload(entry));
        return Filter(Adopt(decoded), type);
    }

    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    /// <summary>The record of a data asset read into any plain type; null when there is no data asset of that name.</summary>
    /// <exception cref="BundleFormatException">The payload is damaged or does not fit the type.</exception>
    internal T? ReadRecord<T>(string name) where T : class
    {
        ThrowIfUnloaded();
        if (!m_reader.TryFind(name, out var entry) || entry.Kind != AssetKind.DataAsset) return null;
        return DataAsset.DecodeRecord<T>(entry.Path, m_reader.ReadPayload(entry));
    }

    /// <summary>Reads an asset on a worker; the request's asset is null when it is missing, of another type or damaged.</summary>
    public AssetReadRequest LoadAssetAsync(string name, Type type)
    {
        ThrowIfUnloaded();
        if (!TryFindEntry(name, type, out var entry)) return new AssetReadRequest(name, null);
        if (TryGetLive(entry.Path, out var loaded)) return new AssetReadRequest(name, Filter(loaded, type));
        var reader = m_reader;
        return new AssetReadRequest(
            name,
            () => AssetDecoder.Decode(entry, reader.ReadPayload(entry)),
            decoded =>
            {
                if (decoded is null || IsUnloaded) return null;
                return Filter(TryGetLive(entry.Path, out var first) ? first : Adopt(decoded), type);
            });
    }

    /// <summary>Every asset of the type, in path order; damaged ones are logged and left out.</summary>
    public Asset[] LoadAllAssets(Type type)
    {
        ThrowIfUnloaded();
        var assets = new List<Asset>();
        foreach (var path in GetAllAssetNames())
        {
            var asset = LoadAssetOrNull(path, type);
            if (asset is not null) assets.Add(asset);
        }
        return assets.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : Asset => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Closes the file; with <paramref name="unloadAllLoadedObjects"/> every asset read from it becomes inert.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        s_open.Remove(this);
        m_reader.Dispose();
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in m_loaded.Values) asset.Unload();
        }
        m_loaded.Clear();
    }

    public override string ToString() => $"AssetBundle \"{Name}\"";

    /// <summary>Like <see cref="LoadAsset(string, Type)"/>, but a damaged asset is logged and answers null.</summary>
    internal Asset? LoadAssetOrNull(string name, Type type)
    {
        if (IsUnloaded) return null;
        try
        {
            return LoadAsset(name, type);
        }
        catch (Exception e) when (e is BundleFormatException or IOException)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    /// <summary>An asset at a full path in any open bundle other than <paramref name="except"/>.</summary>
    internal static Asset? FindInOpenBundles(string path, Type type, AssetBundle? except)
    {
        foreach (var bundle in s_open)
        {
            if (bundle == except || !bundle.m_reader.TryFind(path, out var entry) || entry.Path != AssetPath.Normalize(path)) continue;
            var asset = bundle.LoadAssetOrNull(path, type);
            if (asset is not null) return asset;
        }
        return null;
    }

    /// <summary>
    /// Frees the decoded assets of every open bundle that nothing outside the bundles holds (no behaviour field, no
    /// script, no module cache, no rendering object made from them); a later read decodes them again. Answers how many
    /// were freed. A full collection of the managed heap tells held assets from free ones, so this is for quiet moments.
    /// </summary>
    public static int UnloadUnusedAssets()
    {
        var released = ReleaseLoadedAssets();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int freed = 0;
        foreach (var (bundle, path, weak) in released)
        {
            if (weak.TryGetTarget(out var asset) && !bundle.IsUnloaded) bundle.m_loaded[path] = asset;
            else freed++;
        }
        return freed;
    }

    // Kept out of line so that no local of the caller's frame keeps a released asset reachable during the collection.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<(AssetBundle Bundle, string Path, WeakReference<Asset> Asset)> ReleaseLoadedAssets()
    {
        var released = new List<(AssetBundle, string, WeakReference<Asset>)>();
        foreach (var bundle in s_open)
        {
            foreach (var (path, asset) in bundle.m_loaded)
            {
                if (!asset.IsDestroyed) released.Add((bundle, path, new WeakReference<Asset>(asset)));
            }
            bundle.m_loaded.Clear();
        }
        return released;
    }

    /// <summary>Closes every open bundle; for hosts and tests that reset the engine.</summary>
    internal static void UnloadAll()
    {
        foreach (var bundle in s_open.ToArray()) bundle.Unload(true);
    }

    private bool TryFindEntry(string name, Type type, out BundleEntry entry) =>
        m_reader.TryFind(name, out entry) && AssetDecoder.CanAnswer(entry.Kind, type);

    /// <summary>Makes a freshly decoded asset this bundle's own; references resolve after it is registered, so cycles end.</summary>
    private Asset Adopt(Asset asset)
    {
        asset.Bundle = this;
        m_loaded[asset.Path] = asset;
        asset.ResolveReferences(new AssetResolver(this, asset.Path));
        return asset;
    }

    /// <summary>The asset already read from this bundle; one that was unloaded on its own is forgotten, so it is read again.</summary>
    private bool TryGetLive(string path, out Asset asset)
    {
        if (m_loaded.TryGetValue(path, out asset!))
        {
            if (!asset.IsDestroyed) return true;
            m_loaded.Remove(path);
        }
        return false;
    }

    private static Asset? Filter(Asset asset, Type type) => type.IsInstanceOfType(asset) ? asset : null;

    private void ThrowIfUnloaded()
    {
        if (IsUnloaded) throw new InvalidOperationException($"Bundle \"{Name}\" is closed.");
    }
}
