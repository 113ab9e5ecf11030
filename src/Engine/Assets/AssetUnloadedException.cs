namespace Engine.Assets;

/// <summary>A member of an asset was used after its bundle was closed.</summary>
public sealed class AssetUnloadedException : InvalidOperationException
{
    public AssetUnloadedException(string assetName)
        : base($"Asset \"{assetName}\" was unloaded together with its bundle and can no longer be used.") { }
}
