/*
 * Clicks tab strips, button groups and toggle groups through a PointerScene and checks which item
 * is selected, how it looks and which callbacks ran in what order. Helpers build the controls in
 * evenly spaced slots, and At gives the screen point of a slot. Direct callbacks and template
 * events write to the same m_log, so their relative order can be compared. Groups are filled in
 * before their first frame, because that frame runs their start-up.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>Tab strips and toggle groups clicked through the host's pointer: four 150x50 controls at x −300, −100, 100 and 300 from the centre.</summary>
public sealed class TabTests : IDisposable
{
    private readonly PointerScene m_scene = new();
    private readonly List<string> m_log = [];
    private readonly EventLog m_eventLog;

    /// <summary>
    /// The operation is registered under the name that Logs puts in its events. Replacing the
    /// component's own list with m_log merges template events and plain callbacks into one
    /// sequence.
    /// </summary>
    public TabTests()
    {
        TemplateActions.Register<EventLog>(nameof(EventLog.Write), (log, line) => log.Write(line));
        m_eventLog = new Node("event log").AddBehaviour<EventLog>();
        m_eventLog.Lines = m_log;
    }

    public void Dispose() => m_scene.Dispose();

    /// <summary>A template event target that writes its text argument to the test's log.</summary>
    private sealed class EventLog : Behaviour
    {
        public List<string> Lines = [];

        public void Write(string line) => Lines.Add(line);
    }

    /// <summary>
    /// The event finds its method by text: the target node, the component name and the operation
    /// name must match what the constructor set up.
    /// </summary>
    private TemplateEventList Logs(string line) => new()
    {
        entries = [new TemplateEvent { target = m_eventLog.Node, component = nameof(EventLog), operation = nameof(EventLog.Write), stringArgument = line }],
    };

    /// <summary>
    /// Slots 0 to 3 are at screen x 367, 567, 767 and 967. The same offsets are written out in
    /// AddButton and AddToggleGroup, so a change of spacing must be made in all three.
    /// </summary>
    private static Vector2 At(int i) => PointerScene.Centre + new Vector2(-300 + 200 * i, 0);

    /// <summary>
    /// With no parent given, the button goes on the canvas. The image is what the pointer hits, so
    /// it has to be on the button's own node.
    /// </summary>
    private Button AddButton(string name, int i, Node? parent = null)
    {
        var node = m_scene.Add(name, new Vector2(-300 + 200 * i, 0), new Vector2(150, 50), parent);
        var image = node.AddBehaviour<Image>();
        var button = node.AddBehaviour<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>
    /// ToArray runs the query once. A lazy sequence would create new nodes each time a test
    /// enumerated it.
    /// </summary>
    private UITab[] AddTabs(int count) => Enumerable.Range(0, count).Select(i =>
    {
        var button = AddButton("tab" + i, i);
        var tab = button.Node.AddBehaviour<UITab>();
        tab.TabButton = button;
        tab.TabText = m_scene.Add("label", Vector2.Zero, new Vector2(100, 30), button.Node).AddBehaviour<Engine.Widgets.Text>();
        tab.TabText.RaycastTarget = false;   // only the button's graphic catches hits
        tab.IsSwitchTextColor = true;
        tab.SelectColor = Color.Red;
        tab.DeselecColor = Color.Blue;
        return tab;
    }).ToArray();

    [Fact]
    public void Refresh_shows_the_first_tabs_and_selects_the_asked_one_or_the_first()
    {
        var tabs = AddTabs(4);
        var controller = new Node("strip").AddBehaviour<UITabController>();
        controller.Init(tabs, (_, i) => m_log.Add("refresh " + i), (_, _) => true);
        // Two tabs are shown, so the asked index 3 is out of range and the first tab is selected
        // instead. The refresh callback runs for the shown tabs 0 and 1 but not for the hidden
        // ones.
        controller.Refresh(2, 3);
        Assert.Equal([true, true, false, false], tabs.Select(t => t.Node.ActiveSelf));
        Assert.Equal(["refresh 0", "refresh 1"], m_log);
        Assert.Same(tabs[0], controller.m_UITabSelected);
        Assert.Equal(Color.Red, tabs[0].TabText!.Color);

        controller.Refresh(4, 2);
        Assert.Equal([false, false, true, false], tabs.Select(t => t.m_IsSelected));
        // Tab 0 turned blue when it lost the selection to tab 2. Tab 1 is still white, so being
        // refreshed does not recolour a tab.
        Assert.Equal([Color.Blue, Color.White, Color.Red], tabs.Take(3).Select(t => t.TabText!.Color));  // a tab never selected keeps its look
    }

    [Fact]
    public void A_click_changes_tab_only_when_the_change_callback_agrees_and_the_selected_tab_takes_no_clicks()
    {
        var tabs = AddTabs(3);
        var controller = new Node("strip").AddBehaviour<UITabController>();
        bool allow = false;
        // The refresh callback is null here, so Refresh has to cope without one. The change
        // callback reads allow at each click, which lets the test switch its answer midway.
        controller.Init(tabs, null, (tab, i) =>
        {
            m_log.Add($"change {tab.Node.Name} {i}");
            return allow;
        });
        controller.Refresh(3, 0);
        m_scene.Frames(1);
        m_scene.Click(At(1));
        Assert.Same(tabs[0], controller.m_UITabSelected);
        allow = true;
        m_scene.Click(At(1));
        Assert.Same(tabs[1], controller.m_UITabSelected);
        Assert.Equal([false, true, false], tabs.Select(t => t.m_IsSelected));
        m_scene.Click(At(1));
        // Two entries for three clicks: the refused one and the accepted one asked, the click on
        // the selected tab did not. The initial selection by Refresh did not ask either.
        Assert.Equal(["change tab1 1", "change tab1 1"], m_log);
    }

    [Fact]
    public void Init_without_tabs_changes_nothing_and_refresh_without_tabs_does_nothing()
    {
        var controller = new Node("strip").AddBehaviour<UITabController>();
        controller.Init([], null, null);
        controller.Refresh(2, 0);
        Assert.Empty(controller.m_UITabs);
        Assert.Null(controller.m_UITabSelected);
    }

    /// <summary>
    /// Everything, onTabSelected included, is set before the frame at the end, since the start-up
    /// in that frame already raises the callbacks. Tests that care only about later events clear
    /// the log first.
    /// </summary>
    private UITabButtonGroup AddButtonGroup(bool multi, int start)
    {
        var group = new Node("group").AddBehaviour<UITabButtonGroup>();
        group.isCanMultiSelected = multi;
        group.startSelectIndex = start;
        for (int i = 0; i < 3; i++)
        {
            var info = new TabButtonInfo { name = "t" + i, button = AddButton("button" + i, i) };
            info.selectObj = new Node("on" + i).Transform;
            info.unselectObj = new Node("off" + i).Transform;
            info.selectEvent = Logs("select " + info.name);
            info.unselectEvent = Logs("unselect " + info.name);
            group.buttonInfos.Add(info);
        }
        group.onTabSelected = i => m_log.Add("selected " + i);
        m_scene.Frames(1);
        return group;
    }

    [Fact]
    public void A_button_group_starts_every_tab_once_in_list_order_and_single_selection_lets_the_old_tab_go_first()
    {
        var group = AddButtonGroup(multi: false, start: 0);
        Assert.Equal(["selected 0", "select t0", "unselect t1", "unselect t2"], m_log);
        // By default the group shows and hides by scale: the object for the current state gets
        // scale one and the other gets zero.
        Assert.Equal([Vector3.One, Vector3.Zero, Vector3.Zero], group.buttonInfos.Select(b => b.selectObj!.LocalScale));
        Assert.Equal([Vector3.Zero, Vector3.One, Vector3.One], group.buttonInfos.Select(b => b.unselectObj!.LocalScale));
        m_log.Clear();

        m_scene.Click(At(2));
        Assert.Equal(["unselect t0", "selected 2", "select t2"], m_log);
        Assert.Equal(2, group.currentSelectIndex);
        // Neither choosing the selected tab again, by click or by call, nor asking for index 7 of
        // three tabs raises an event.
        m_scene.Click(At(2));
        group.SelectTab(2);
        group.SelectTab(7);
        Assert.Equal(3, m_log.Count);
    }

    [Fact]
    public void In_multiple_selection_the_earlier_tab_stays_selected_and_deselecting_keeps_the_current_index()
    {
        var group = AddButtonGroup(multi: true, start: 0);
        m_log.Clear();
        m_scene.Click(At(2));
        Assert.Equal(["selected 2", "select t2"], m_log);
        Assert.Equal([true, false, true], group.selectInfos);
        group.UnselectTab(2);
        // The current index is the tab selected last, not proof that it is still selected;
        // selectInfos holds the actual state.
        Assert.Equal(2, group.currentSelectIndex);
        Assert.Equal([true, false, false], group.selectInfos);
    }

    [Fact]
    public void A_set_active_group_shows_by_the_active_state()
    {
        var group = new Node("group").AddBehaviour<UITabButtonGroup>();
        group.showHideType = ShowHideType.SetActive;
        var info = new TabButtonInfo { button = AddButton("b", 0), selectObj = new Node("on").Transform, unselectObj = new Node("off").Transform };
        group.buttonInfos.Add(info);
        // Index 1 is past the single button, so the group starts with nothing selected and shows
        // the unselected object. The scale stays at one because this mode switches only the active
        // state.
        group.startSelectIndex = 1;
        m_scene.Frames(1);
        Assert.Equal((false, true), (info.selectObj.Node.ActiveSelf, info.unselectObj.Node.ActiveSelf));
        Assert.Equal(Vector3.One, info.selectObj.LocalScale);
    }

    /// <summary>
    /// toggles and texts are parallel lists: the label at i belongs to the toggle at i, so both
    /// must be filled in the same order.
    /// </summary>
    private ToggleGroupEx AddToggleGroup()
    {
        var group = new Node("toggles").AddBehaviour<ToggleGroupEx>();
        group.checkColor = Color.Green;
        group.uncheckColor = Color.Gray;
        for (int i = 0; i < 3; i++)
        {
            var node = m_scene.Add("toggle" + i, new Vector2(-300 + 200 * i, 0), new Vector2(150, 50));
            node.AddBehaviour<Image>();
            var toggle = node.AddBehaviour<Toggle>();
            toggle.Group = group;
            group.toggles.Add(toggle);
            group.texts.Add(m_scene.Add("label", Vector2.Zero, new Vector2(100, 30), node).AddBehaviour<Engine.Widgets.Text>());
        }
        group.RegValueSelected(i => m_log.Add("selected " + i));
        m_scene.Frames(1);
        return group;
    }

    [Fact]
    public void A_tapped_toggle_reports_its_one_based_index_once_and_recolours_the_labels()
    {
        var group = AddToggleGroup();
        m_scene.Click(At(1));
        m_scene.Click(At(1));
        m_scene.Click(At(0));
        // Slot 1 is reported as 2 and slot 0 as 1. The repeated tap on slot 1 adds nothing.
        Assert.Equal(["selected 2", "selected 1"], m_log);
        Assert.Equal(1, group.currIndex);
        Assert.Equal([Color.Green, Color.Gray, Color.Gray], group.texts.Select(t => t.Color));
    }

    [Fact]
    public void Refresh_selects_quietly_and_a_tap_on_the_refreshed_toggle_changes_nothing()
    {
        var group = AddToggleGroup();
        group.Refresh(2, execCallback: false);
        Assert.Empty(m_log);
        Assert.Equal([false, true, false], group.toggles.Select(t => t.IsOn));
        Assert.Equal([Color.Gray, Color.Green, Color.Gray], group.texts.Select(t => t.Color));
        // Slot 1 is index 2, already current after the quiet refresh, so the tap neither reports
        // nor switches it off.
        m_scene.Click(At(1));
        Assert.Empty(m_log);

        group.Refresh(3, execCallback: true);
        Assert.Equal(["selected 3"], m_log);
        group.OpenToggle(1);
        Assert.Equal(["selected 3", "selected 1"], m_log);
    }

    /// <summary>
    /// Valid indices run from 1 to 3, so 0 and 4 are the nearest values outside on either side. The
    /// index is stored as given, and even with the callback requested none is raised.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void An_index_outside_the_toggles_recolours_but_switches_nothing_on(int index)
    {
        var group = AddToggleGroup();
        group.Refresh(index, execCallback: true);
        group.OpenToggle(index);
        Assert.Equal(index, group.currIndex);
        Assert.Empty(m_log);
        Assert.All(group.toggles, t => Assert.False(t.IsOn));
        Assert.All(group.texts, t => Assert.Equal(Color.Gray, t.Color));
    }
}
