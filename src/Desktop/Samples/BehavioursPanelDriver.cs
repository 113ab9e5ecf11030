using Engine.Mathematics;
using Engine.Scene;
using Engine.Widgets;
using Veltrane.GameFramework;

namespace Desktop.Samples;

/// <summary>
/// Plays the part scripts play for the behaviours panel: the carousel gets its data entries (a colour each, tinting
/// the panel that shows it) and the tab strip shows the page of the selected tab.
/// </summary>
public sealed class BehavioursPanelDriver : Behaviour
{
    public UICrossGalleryScroll? carousel;
    public UICrossGalleryScrollItem[] panels = [];
    public Color[] entryColours = [];
    public UITabController? tabs;
    public UITab[] tabItems = [];
    public Node[] pages = [];

    private bool m_filled;

    // Filled on the first frame, after the mirroring behaviours have run in their Start, as a script fills a panel
    // it has opened: a reversed carousel lays its panels out the other way.
    protected override void Update()
    {
        if (m_filled) return;
        m_filled = true;
        if (carousel is not null)
        {
            carousel.Init((panel, _, dataIndex) => Tint(panel, dataIndex));
            carousel.Refresh(panels, focusIndex: 0, maxDataCount: entryColours.Length);
        }
        if (tabs is not null)
        {
            tabs.Init(tabItems, onTabRefresh: null, onTabChange: (_, index) => ShowPage(index));
            tabs.Refresh(tabItems.Length, selectTabIndex: 0);
            ShowPage(0);
        }
    }

    private void Tint(UIGalleryScrollItem panel, int dataIndex)
    {
        if (panel.Node.GetBehaviour<Image>() is { } image && dataIndex >= 0 && dataIndex < entryColours.Length)
            image.Color = entryColours[dataIndex];
    }

    private bool ShowPage(int index)
    {
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == index);
        return true;
    }
}
