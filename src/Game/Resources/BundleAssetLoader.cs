using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>Reads an asset, by the file-name part of its path, from a bundle that is already open.</summary>
public sealed class BundleAssetLoader : Loader
{
    private AssetReadRequest? m_request;

    public BundleAssetLoader() : base(LoaderType.BUNDLE_ASSET) { }

    public override void Init(string path, object? param)
    {
        base.Init(path, param ?? Param ?? new BundleAssetParam());
    }

    public override void Load(bool async)
    {
        base.Load(async);
        if (m_request is not null)
        {
            if (async) return;
            var pending = m_request;
            m_request = null;
            pending.FinishNow();
            Complete(pending);
            return;
        }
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
        var request = bundle.LoadAssetAsync(name, type);
        m_request = request;
        request.Completed += done =>
        {
            if (!ReferenceEquals(m_request, done)) return;
            m_request = null;
            Complete((AssetReadRequest)done);
        };
    }

    public override void CancelLoad()
    {
        var pending = m_request;
        m_request = null;
        pending?.FinishNow();
    }

    public override void Reset()
    {
        CancelLoad();
        base.Reset();
    }

    private void Complete(AssetReadRequest request)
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
