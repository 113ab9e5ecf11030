namespace Veltrane.GameFramework;

/// <summary>Writes files in the background for the scripts.</summary>
public sealed class SaveBytesToFileModule : ModuleBase<SaveBytesToFileModule>
{
}
