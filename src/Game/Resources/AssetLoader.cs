namespace Veltrane.GameFramework;

/// <summary>The authoring-time loose-asset loader; in a bundle build it answers null at once.</summary>
public sealed class AssetLoader : Loader
{
    public AssetLoader() : base(LoaderType.ASSET) { }

    public override void Load(bool async)
    {
        base.Load(async);
        OnLoadCompleted(null);
    }
}
