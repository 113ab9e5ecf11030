using Engine.Platform;

namespace Veltrane.GameFramework;

/// <summary>
/// Installs the platform SDK; reports itself initialised only once the installation succeeded, and starts over
/// (<see cref="UnInit"/> then <see cref="Init"/>) when it failed.
/// </summary>
public sealed class SDKModule : ModuleBase<SDKModule>
{
    private int m_installGeneration;

    public override void Init()
    {
        int generation = ++m_installGeneration;
        PlatformSdk.Install((success, error) => OnInstalled(generation, success, error));
    }

    public override void UnInit()
    {
        m_installGeneration++;
        base.UnInit();
    }

    public override void StartGame()
    {
    }

    private void OnInstalled(int generation, bool success, string error)
    {
        // An answer to an installation that a later UnInit abandoned is stale.
        if (generation != m_installGeneration)
            return;
        if (success)
        {
            m_bInit = true;
            return;
        }
        Debuger.LogError($"SDK installation failed: {error}");
        UnInit();
        Init();
    }
}
