/*
 * Runs the tabs of buttonInfos by index, with selectInfos and clickActions as parallel lists
 * filled in Start. Clicks, SelectTab and UnselectTab all meet in SetTab, which does nothing until
 * Start has filled selectInfos.
 */
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Tabs set up entirely on a template: buttons that select their tab, single or multiple selection, and each
/// tab showing and hiding its own objects and raising its own events.
/// </summary>
public class UITabButtonGroup : Behaviour
{
    public bool isCanMultiSelected;
    public int startSelectIndex;
    public ShowHideType showHideType = ShowHideType.Scale;
    public List<TabButtonInfo> buttonInfos = [];

    [NonSerialized] public Action<int>? onTabSelected;
    [NonSerialized] public int currentSelectIndex = -1;
    [NonSerialized] public List<bool> selectInfos = [];
    [NonSerialized] public List<Action> clickActions = [];

    public void SelectTab(int index) => SetTab(index, selected: true, forced: false);

    public void UnselectTab(int index) => SetTab(index, selected: false, forced: false);

    protected override void Start()
    {
        selectInfos.Clear();
        clickActions.Clear();
        for (int i = 0; i < buttonInfos.Count; i++)
        {
            // A copy per turn of the loop; capturing i would make every button select the index
            // after the last.
            int index = i;
            selectInfos.Add(false);
            Action click = () => SelectTab(index);
            clickActions.Add(click);
            buttonInfos[i].button?.OnClick.AddListener(click);
        }
        // Forced because the flags already read false, so unselected tabs would otherwise skip
        // their event and hiding. A startSelectIndex out of range selects none.
        for (int i = 0; i < buttonInfos.Count; i++) SetTab(i, selected: i == startSelectIndex, forced: true);
    }

    protected override void OnDestroy()
    {
        // Removal needs the very delegates that were added, hence clickActions.
        for (int i = 0; i < clickActions.Count && i < buttonInfos.Count; i++) buttonInfos[i].button?.OnClick.RemoveListener(clickActions[i]);
    }

    private void SetTab(int index, bool selected, bool forced)
    {
        if (index < 0 || index >= buttonInfos.Count || index >= selectInfos.Count) return;
        if (!forced && selectInfos[index] == selected) return;
        if (selected)
        {
            // Must come before currentSelectIndex is overwritten; its initial -1 is dropped by the
            // range check.
            if (!isCanMultiSelected) SetTab(currentSelectIndex, selected: false, forced: false);
            currentSelectIndex = index;
            // Handlers run before selectInfos is updated, so they still read this tab's old state
            // there.
            onTabSelected?.Invoke(index);
        }
        var info = buttonInfos[index];
        (selected ? info.selectEvent : info.unselectEvent)?.Invoke();
        selectInfos[index] = selected;
        ShowHide.Apply(info.selectObj, selected, showHideType);
        ShowHide.Apply(info.unselectObj, !selected, showHideType);
    }
}
