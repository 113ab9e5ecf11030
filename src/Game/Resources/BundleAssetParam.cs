namespace Veltrane.GameFramework;

/// <summary>What a bundle-asset loader reads: the record of the bundle that holds the asset, and the type asked for.</summary>
public sealed class BundleAssetParam
{
    public BundleCache? cache;
    public Type? type;
}
