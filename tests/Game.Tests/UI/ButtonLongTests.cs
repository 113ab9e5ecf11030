using System.Numerics;
using Engine.Tween;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>
/// A held button through the host's pointer, in frames of 0.125 s. Its curve waits 0.5 s for the first tick and
/// 0.25 s for every later one.
/// </summary>
public sealed class ButtonLongTests : IDisposable
{
    private readonly PointerScene m_scene = new(0.125f);
    private readonly List<string> m_log = [];
    private readonly ButtonLong m_button;

    public ButtonLongTests()
    {
        var image = m_scene.Add("button", Vector2.Zero, new Vector2(300, 100)).AddBehaviour<Image>();
        m_button = image.Node.AddBehaviour<ButtonLong>();
        m_button.TargetGraphic = image;
        m_button.m_curve = new EaseCurve(new EaseCurve.Key(0f, 0.5f), new EaseCurve.Key(1f, 0.25f), new EaseCurve.Key(5f, 0.25f));
        m_button.AddLongListener(n => m_log.Add($"tick {n}"));
        m_button.AddLongEndListener(n => m_log.Add($"end {n}"));
        m_button.OnClick.AddListener(() => m_log.Add("click"));
    }

    public void Dispose() => m_scene.Dispose();

    [Theory]
    [InlineData(1, 8, new[] { "tick 1", "end 1", "click" })]                       // the hold ends itself; the click still counts
    [InlineData(0, 8, new[] { "tick 1", "tick 2", "tick 3", "end 3" })]             // ticks until release; the click is swallowed
    [InlineData(0, 2, new[] { "end 0", "click" })]                                  // released before the first tick: a plain click
    [InlineData(2, 8, new[] { "tick 1", "tick 2", "end 2", "click" })]
    public void A_hold_ticks_by_the_curve_and_ends_at_its_limit_or_the_release(int number, int heldFrames, string[] expected)
    {
        m_button.m_number = number;
        m_scene.Press(PointerScene.Centre);
        m_scene.Frames(heldFrames);
        m_scene.Release(PointerScene.Centre);
        m_scene.Frames(4);
        Assert.Equal(expected, m_log);
    }

    [Fact]
    public void Leaving_the_button_ends_the_hold_and_no_tick_follows()
    {
        m_button.m_number = 0;
        m_scene.Press(PointerScene.Centre);
        m_scene.Frames(4);                                  // 0.5 s: the first tick
        m_scene.MoveTo(PointerScene.Centre + new Vector2(0, 200));
        m_scene.Frames(8);
        Assert.Equal(["tick 1", "end 1"], m_log);
    }

    [Fact]
    public void Without_a_curve_there_is_no_hold_but_the_button_clicks()
    {
        m_button.m_curve = null;
        m_scene.Press(PointerScene.Centre);
        m_scene.Frames(8);
        m_scene.Release(PointerScene.Centre);
        Assert.Equal(["click"], m_log);
        Assert.False(m_button.m_isLong);
    }
}
