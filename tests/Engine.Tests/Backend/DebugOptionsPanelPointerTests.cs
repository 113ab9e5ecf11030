/*
 * Checks who receives the pointer when the debug options panel lies over a game that covers the
 * whole screen. The constructor puts a Recorder on a full-screen image to count what reaches the
 * game, and gives the panel an options object that notes pressed actions. The test clicks and
 * scrolls at one point with the panel hidden, shown and hidden again, and compares both records
 * each time.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Input;
using Engine.Scene;
using Engine.Tests.Widgets;
using Engine.Widgets;

namespace Engine.Tests.Backend;

/// <summary>The shown debug options panel over a game whose full-screen interface takes clicks and the wheel.</summary>
[Collection("Engine")]
public sealed class DebugOptionsPanelPointerTests : IDisposable
{
    private readonly WidgetScene m_scene = new();
    private readonly Recorder m_game;
    private readonly DebugOptionsPanel m_panel;
    private readonly DebugOptionsPanelTests.Options m_options = new();

    public DebugOptionsPanelPointerTests()
    {
        m_game = m_scene.AddGraphic<Image>("game", Vector2.Zero, new Vector2(1334, 750)).Node.AddBehaviour<Recorder>();
        m_panel = new Node("panel").AddBehaviour<DebugOptionsPanel>();
        // Show hands over the options but does not open the panel: it is still hidden when the
        // test begins, and ToggleKey opens it.
        m_panel.Show(m_options);
        m_scene.Host.Step();
    }

    public void Dispose() => m_scene.Dispose();

    /// <summary>
    /// Shares a node with the full-screen image, so clicks and wheel turns that land on that image
    /// are counted here.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerClickHandler, IScrollHandler
    {
        public int Clicks { get; private set; }

        public int Scrolls { get; private set; }

        public void OnPointerClick(PointerEventData eventData) => Clicks++;

        public void OnScroll(PointerEventData eventData) => Scrolls++;
    }

    private void ClickAndScroll(Vector2 at)
    {
        m_scene.Click(at);
        // The wheel is set after the click, with the pointer still at the same point; the step
        // that follows delivers it.
        m_scene.Host.Input.Scroll = new Vector2(0, -1);
        m_scene.Host.Step();
    }

    [Fact]
    public void While_shown_its_clicks_and_wheel_stay_on_the_panel_and_once_hidden_they_reach_the_game()
    {
        // The action is looked up by name, so adding or reordering options does not move the click
        // to another row.
        int index = m_panel.Model!.Options.ToList().FindIndex(o => o.Name == "Run");
        Vector2 run = m_panel.Layout.Cell(index, DebugOptionControl.Value, DebugOptionKind.Action).Center;

        // Hidden, the game gets both: the panel's place on screen is the game's.
        ClickAndScroll(run);
        Assert.Equal((1, 1), (m_game.Clicks, m_game.Scrolls));
        Assert.Empty(m_options.Pressed);

        m_scene.Host.Input.TapKey(DebugOptionsPanel.ToggleKey);
        // The key tap takes effect in this step, so it must run before the next click.
        m_scene.Host.Step();
        ClickAndScroll(run);
        Assert.Equal(["run"], m_options.Pressed);
        // The counts are unchanged from the hidden phase, so neither the click nor the wheel got
        // through to the game.
        Assert.Equal((1, 1), (m_game.Clicks, m_game.Scrolls));

        m_scene.Host.Input.TapKey(DebugOptionsPanel.ToggleKey);
        m_scene.Host.Step();
        ClickAndScroll(run);
        // Both counts rise by exactly one, so nothing held back while the panel was shown is
        // delivered late.
        Assert.Equal((2, 2), (m_game.Clicks, m_game.Scrolls));
    }
}
