namespace Veltrane.GameFramework;

/// <summary>Loads assets, scenes and images from bundles.</summary>
public sealed class LoadModule : ModuleBase<LoadModule>
{
}
