using System.Collections;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// The screen between the launch and the scripts' first screen. It hangs under the launch panels' root and
/// shows its network-wait panel once it has stayed open for a second of game time.
/// </summary>
public sealed class LaunchTransitionPanel : ViewBase
{
    public const float NetWaitDelaySeconds = 1f;

    private RectTransform? m_NetWaitPanel;

    public override bool UseAysncLoad => false;

    public RectTransform? NetWaitPanel => m_NetWaitPanel;

    public override void AddViewInner() => UIModule.Instance?.AddViewInner(this, GameConfig.gameData?.MainUIRoot?.Node);

    protected override void DoLoaded() => m_NetWaitPanel = GetWidget<RectTransform>("NetWaitPanel");

    protected override void DoOpen()
    {
        ShowNetWait(false);
        StopAllRoutines();
        StartRoutine(ShowNetWaitLater());
    }

    protected override void DoClose()
    {
        StopAllRoutines();
        ShowNetWait(false);
    }

    private IEnumerator ShowNetWaitLater()
    {
        yield return new WaitForSeconds(NetWaitDelaySeconds);
        ShowNetWait(true);
    }

    private void ShowNetWait(bool show)
    {
        if (IsAlive(m_NetWaitPanel))
            m_NetWaitPanel!.SetActive(show);
    }
}
