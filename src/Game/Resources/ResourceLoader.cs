using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>A built-in resource of the package, read synchronously or on a worker.</summary>
public sealed class ResourceLoader : AssetOperationLoader<AssetReadRequest>
{
    public ResourceLoader() : base(LoaderType.RESOURCE) { }

    protected override void Start(bool async)
    {
        if (!async)
        {
            OnLoadCompleted(BuiltinResources.Load(Path, typeof(Asset)));
            return;
        }
        Track(BuiltinResources.LoadAsync(Path, typeof(Asset)));
    }

    protected override void Complete(AssetReadRequest request) => OnLoadCompleted(request.Asset);
}
