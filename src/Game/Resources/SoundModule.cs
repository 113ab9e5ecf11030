namespace Veltrane.GameFramework;

/// <summary>Music and sound effects over the audio middleware.</summary>
public sealed class SoundModule : ModuleBase<SoundModule>
{
}
