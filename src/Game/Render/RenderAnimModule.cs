namespace Veltrane.GameFramework;

/// <summary>The sprite-animation render module; its sprite back ends arrive with the sprite subsystem.</summary>
public sealed class RenderAnimModule : ModuleBase<RenderAnimModule>
{
    /// <summary>Whether sprites are drawn instanced; written by the script API.</summary>
    public bool enableInstance;
}
