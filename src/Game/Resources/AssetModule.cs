namespace Veltrane.GameFramework;

/// <summary>The asset index: where every content file lives.</summary>
public sealed class AssetModule : ModuleBase<AssetModule>
{
}
