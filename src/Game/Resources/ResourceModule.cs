namespace Veltrane.GameFramework;

/// <summary>The template instance pool.</summary>
public sealed class ResourceModule : ModuleBase<ResourceModule>
{
}
