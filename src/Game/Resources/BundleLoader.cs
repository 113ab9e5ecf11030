using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>
/// Opens a bundle file found through the asset index, at the filler offset of its record.
/// A failed open answers null; the bundle cache records that and tries again on a later request. A downloaded
/// file that does not hold a valid bundle is removed, so that it is downloaded again.
/// </summary>
public sealed class BundleLoader : AssetOperationLoader<BundleOpenRequest>
{
    // The index record of the file being opened; a damaged download is discarded through it.
    private AssetDataInfo? m_record;

    public BundleLoader() : base(LoaderType.BUNDLE) { }

    protected override void Start(bool async)
    {
        var assets = AssetModule.Instance;
        if (assets is null || !assets.SearchAsset(Path, out var info))
        {
            // Not an error by itself: optional bundles (patches, the shader bundle of content without shaders) are asked for too.
            OnLoadCompleted(null);
            return;
        }
        m_record = info!;
        string file = info!.GetFullPath();
        if (!async)
        {
            OnLoadCompleted(OpenNow(file, info.Offset));
            return;
        }
        Track(AssetBundle.LoadFromFileAsync(file, info.Offset));
    }


    public override void Reset()
    {
        m_record = null;
        base.Reset();
    }

    /// <summary>Finishes a pending open at once and closes what it opened: nobody waits for it any more.</summary>
    public override void CancelLoad()
    {
        var pending = TakePending();
        if (pending is null) return;
        pending.FinishNow();
        pending.Bundle?.Unload(true);
    }

    protected override void Complete(BundleOpenRequest request)
    {
        if (request.Error.Length > 0) Debuger.LogError($"Bundle {Path} could not be opened: {request.Error}");
        if (request.IsDataDamaged) m_record?.DiscardDownloadedCopy();
        OnLoadCompleted(request.Bundle);
    }

    private AssetBundle? OpenNow(string file, int offset)
    {
        try
        {
            return AssetBundle.LoadFromFile(file, offset);
        }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            Debuger.LogError($"Bundle {Path} could not be opened: {e.Message}");
            if (e is BundleFormatException) m_record?.DiscardDownloadedCopy();
            return null;
        }
    }
}
