using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>A built-in resource of the package, read synchronously or on a worker.</summary>
public sealed class ResourceLoader : Loader
{
    private AssetReadRequest? m_request;

    public ResourceLoader() : base(LoaderType.RESOURCE) { }

    public override void Load(bool async)
    {
        base.Load(async);
        if (m_request is not null)
        {
            if (async) return;
            var pending = m_request;
            m_request = null;
            pending.FinishNow();
            OnLoadCompleted(pending.Asset);
            return;
        }
        if (!async)
        {
            OnLoadCompleted(BuiltinResources.Load(Path, typeof(Asset)));
            return;
        }
        var request = BuiltinResources.LoadAsync(Path, typeof(Asset));
        m_request = request;
        request.Completed += done =>
        {
            if (!ReferenceEquals(m_request, done)) return;
            m_request = null;
            OnLoadCompleted(((AssetReadRequest)done).Asset);
        };
    }

    public override void CancelLoad() => m_request = null;

    public override void Reset()
    {
        m_request = null;
        base.Reset();
    }
}
