namespace Veltrane.GameFramework;

/// <summary>
/// The asset index: for every content file, where it lives (package, remote, downloaded) and
/// under which name. Built from the built-in version list, the split list and the patch list;
/// lookups consult the patch table first. The download side is in AssetModule.Downloads.cs.
/// </summary>
public sealed partial class AssetModule : ModuleBase<AssetModule>
{
    private readonly Dictionary<string, AssetDataInfo> m_assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetDataInfo> m_patchs = new(StringComparer.Ordinal);

    /// <summary>Sum of the sizes in the split list at its last reading.</summary>
    public long BackgroundDownloadTotalByte { get; private set; }

    public bool SplitManifestReady { get; private set; }

    public override void Init()
    {
        AssetVersion.Instance.InitTo(m_assets);
        InitSplit();
        InitPatch();
        base.Init();
    }

    /// <summary>Reads the split list of the local content version into the asset table.</summary>
    internal void InitSplit()
    {
        BackgroundDownloadTotalByte = 0;
        if (!ConfigData.Instance.EnableAssetSplit) return;
        string path = AssetHelper.GetVersionManifestPath(ConstDefine.VERSION_SPLIT);
        if (!File.Exists(path)) return;
        bool complete = AssetHelper.ParseVersion(path, (subpath, filename, ext, code, size, priority, flags) =>
        {
            if (!ManifestEntryRules.Accepts(path, subpath, filename, ext, code)) return;
            BackgroundDownloadTotalByte += size;
            AssetHelper.AddAssetInfo(m_assets, subpath, filename, ext, code, size, priority, flags);
        });
        if (complete) SplitManifestReady = true;
    }

    /// <summary>Reads the patch list of the local content version into the (emptied) patch table.</summary>
    internal void InitPatch()
    {
        if (!ConfigData.Instance.EnableHotFix) return;
        string path = AssetHelper.GetVersionManifestPath(ConstDefine.VERSION_PATCH);
        if (!File.Exists(path)) return;
        m_patchs.Clear();
        AssetHelper.ParseVersion(path, (subpath, filename, ext, code, size, _, _) =>
        {
            if (ManifestEntryRules.Accepts(path, subpath, filename, ext, code))
                AssetHelper.AddAssetInfo(m_patchs, subpath, filename, ext, code, size, 0, null);
        });
    }

    public bool FindAsset(string name, out AssetDataInfo? info) =>
        m_patchs.TryGetValue(name, out info) || m_assets.TryGetValue(name, out info);

    public bool SearchAsset(string name, out AssetDataInfo? info) => FindAsset(name, out info) && info!.IsFileExist();

    public string SearchFile(string name) => SearchAsset(name, out var info) ? info!.GetFullPath() : "";

    public bool IsPatchExist(string name) => m_patchs.TryGetValue(name, out var info) && info.IsFileExist();

    /// <summary>The presence test of the record; true for a name the index does not know.</summary>
    public bool IsAssetExist(string name) => !FindAsset(name, out var info) || info!.IsFileExist();

    public bool GetPatchInfo(string name, out AssetDataInfo? info) => m_patchs.TryGetValue(name, out info);

    public bool GetAssetInfo(string name, out AssetDataInfo? info) => m_assets.TryGetValue(name, out info);

    public bool FindNonBuiltInAsset(string name, out AssetDataInfo? info)
    {
        if (FindAsset(name, out info) && info!.status != AssetStatus.BUILT_IN) return true;
        info = null;
        return false;
    }
}
