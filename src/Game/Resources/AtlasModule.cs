namespace Veltrane.GameFramework;

/// <summary>Sprite atlases and their reference counts.</summary>
public sealed class AtlasModule : ModuleBase<AtlasModule>
{
}
