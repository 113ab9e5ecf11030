using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Drives a strip of <see cref="UITab"/>s for scripts: how many are shown, which is selected, a refresh callback
/// per shown tab and a change callback that may veto a click on another tab.
/// </summary>
public class UITabController : Behaviour
{
    [NonSerialized] public List<UITab> m_UITabs = [];
    [NonSerialized] public UITab? m_UITabSelected;
    [NonSerialized] public Action<UITab, int>? m_OnTabRefresh;
    [NonSerialized] public Func<UITab, int, bool>? m_OnTabChange;

    /// <summary>Appends the tabs and numbers every tab of the strip again.</summary>
    public void Init(UITab[]? tabs, Action<UITab, int>? onTabRefresh, Func<UITab, int, bool>? onTabChange)
    {
        if (tabs is null || tabs.Length == 0)
        {
            Debuger.LogError("UITabController Init Tab为NULL");
            return;
        }
        m_UITabs.AddRange(tabs);
        for (int i = 0; i < m_UITabs.Count; i++) m_UITabs[i].Init(i, OnTabClicked);
        m_OnTabRefresh = onTabRefresh;
        m_OnTabChange = onTabChange;
    }

    public void Refresh(int showTabCount, int selectTabIndex)
    {
        if (m_UITabs.Count == 0) return;
        int shown = Math.Min(showTabCount, m_UITabs.Count);
        for (int i = 0; i < m_UITabs.Count; i++)
        {
            var tab = m_UITabs[i];
            if (i < shown)
            {
                tab.Show();
                m_OnTabRefresh?.Invoke(tab, i);
            }
            else tab.Hide();
        }
        m_UITabSelected?.Deselect();
        m_UITabSelected = m_UITabs[selectTabIndex >= 0 && selectTabIndex < shown ? selectTabIndex : 0];
        m_UITabSelected.Select();
    }

    private void OnTabClicked(UITab tab, int index)
    {
        if (m_OnTabChange is null || !m_OnTabChange(tab, index)) return;
        m_UITabSelected?.Deselect();
        tab.Select();
        m_UITabSelected = tab;
    }
}
