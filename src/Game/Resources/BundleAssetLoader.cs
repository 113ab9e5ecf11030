/*
 * Reads one asset out of the bundle whose record and type the caller has put into the loader's
 * BundleAssetParam. Start answers null when the bundle is missing or unloaded, or when type or
 * path is empty; otherwise it reads at once or tracks a request that ends in Complete. A failed
 * read is logged and still reaches OnLoadCompleted.
 */
using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>Reads an asset, by the file-name part of its path, from a bundle that is already open.</summary>
public sealed class BundleAssetLoader : AssetOperationLoader<AssetReadRequest>
{
    public BundleAssetLoader() : base(LoaderType.BUNDLE_ASSET) { }

    public override void Init(string path, object? param)
    {
        // Without a new param the present one is kept, so Param is a BundleAssetParam that
        // BundleMgr can fill in after creating the loader with null.
        base.Init(path, param ?? Param ?? new BundleAssetParam());
    }

    protected override void Start(bool async)
    {
        if (Param is not BundleAssetParam { cache.Bundle: { IsUnloaded: false } bundle, type: { } type } || string.IsNullOrEmpty(Path))
        {
            OnLoadCompleted(null);
            return;
        }
        string name = System.IO.Path.GetFileName(Path);
        if (!async)
        {
            OnLoadCompleted(ReadNow(bundle, name, type));
            return;
        }
        Track(bundle.LoadAssetAsync(name, type));
    }

    public override void CancelLoad() => TakePending()?.FinishNow();

    protected override void Complete(AssetReadRequest request)
    {
        if (request.Error.Length > 0) Debuger.LogError($"Asset {Path} could not be read: {request.Error}");
        OnLoadCompleted(request.Asset);
    }

    private object? ReadNow(AssetBundle bundle, string name, Type type)
    {
        try
        {
            return bundle.LoadAsset(name, type);
        }
        catch (Exception e) when (e is BundleFormatException or IOException)
        {
            Debuger.LogError($"Asset {Path} could not be read: {e.Message}");
            return null;
        }
    }
}
