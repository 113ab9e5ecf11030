namespace Veltrane.GameFramework;

/// <summary>The view module: the launch-time views and the views the scripts open.</summary>
public sealed class UIModule : ModuleBase<UIModule>
{
}
