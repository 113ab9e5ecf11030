/*
 * Drives a button with a simulated pointer and checks its press scale, its minimum click interval
 * and the sound it plays. The constructor builds a canvas, an event system and one button, and the
 * tests then press, release and advance frames through Pointer and Step. Time moves just by these
 * fixed frames, so the expected results depend on how many have run, including the one inside each
 * Pointer call.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Scene;
using Engine.Widgets;
using Engine.Mathematics;
using Veltrane.GameFramework.Tests.Core;
using Veltrane.GameFramework.Tests.Resources;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>The game's button under the host's pointer: the press scale, the click interval and which sound a click plays.</summary>
[Collection("Engine")]
public sealed class ButtonExTests : IDisposable
{
    private const float Frame = 0.025f;
    /// <summary>
    /// The pointer is always placed here, so the point must stay inside the 200 by 80 button.
    /// </summary>
    private static readonly Vector2 Centre = new(667, 375);
    private readonly SoundFixture m_sound = new();
    private readonly ButtonEx m_button;
    private readonly ImageEx m_image;
    /// <summary>
    /// Counts OnClick calls, so a click the button ignores does not raise it.
    /// </summary>
    private int m_clicks;

    /// <summary>
    /// The raycaster and the input module are what carry pointer input to the button. The sound
    /// fixture is a field initialiser, so it exists before these nodes are created.
    /// </summary>
    public ButtonExTests()
    {
        var canvas = new Node("Canvas");
        canvas.AddBehaviour<Canvas>();
        canvas.AddBehaviour<GraphicRaycaster>();
        var events = new Node("EventSystem");
        events.AddBehaviour<EventSystem>();
        events.AddBehaviour<StandaloneInputModule>();
        var node = new Node("button");
        node.Transform.SetParent(canvas.Transform, false);
        RectTransform.Of(node).SizeDelta = new Vector2(200, 80);
        m_image = node.AddBehaviour<ImageEx>();
        m_button = node.AddBehaviour<ButtonEx>();
        m_button.TargetGraphic = m_image;
        m_button.m_soundName = "click";
        m_button.m_soundUnInteractable = "wind";
        m_button.OnClick.AddListener(() => m_clicks++);
    }

    public void Dispose() => m_sound.Dispose();

    private HeadlessHost Host => m_sound.Resources.Host;

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) m_sound.Frame(Frame);
    }

    /// <summary>
    /// Input is read during a frame, so each change of the pointer runs one, and a press with its
    /// release takes 0.05 s.
    /// </summary>
    private void Pointer(bool down)
    {
        Host.Input.PointerPosition = Centre;
        Host.Input.SetPointerButton(0, down);
        Step();
    }

    [Fact]
    public void A_release_during_the_press_tween_returns_the_scale_once_the_tween_completes()
    {
        Pointer(true);
        Step();
        // The upper bound lies just below the final scale of 1.03, which proves the tween is still
        // running.
        Assert.InRange(m_button.Transform.LocalScale.X, 1.0001f, 1.0299f);
        Pointer(false);
        Assert.True(m_button.Transform.LocalScale.X > 1f, "the tween still runs after the release");
        Step(4);
        Assert.Equal(Vector3.One, m_button.Transform.LocalScale);
    }

    [Fact]
    public void A_release_after_the_press_tween_returns_the_scale_at_once()
    {
        Pointer(true);
        // Five more frames, 0.125 s, let the tween reach 1.03 before the release.
        Step(5);
        Assert.Equal(1.03f, m_button.Transform.LocalScale.X, 5);
        Pointer(false);
        Assert.Equal(Vector3.One, m_button.Transform.LocalScale);
    }

    [Fact]
    public void A_non_interactable_button_makes_no_press_tween()
    {
        m_button.Interactable = false;
        Pointer(true);
        Step(2);
        Assert.Equal(Vector3.One, m_button.Transform.LocalScale);
    }

    [Fact]
    public void A_click_within_the_interval_is_ignored_and_logged_one_past_it_passes()
    {
        using var log = new LogCapture();
        Pointer(true);
        Pointer(false);
        Pointer(true);
        Pointer(false);                                   // 0.05 s after the first click
        Assert.Equal(1, m_clicks);
        // The text says the click interval is too short and the click is ignored. Matching stops
        // at "0.0" so that the remaining digits of the measured time do not matter.
        Assert.Contains(log.Messages, m => m.Contains("<color=red>点击间隔太短，忽略</color>, interval:0.0", StringComparison.Ordinal));
        // These four frames plus the next press and release put the second accepted click 0.15 s
        // after the ignored one and 0.2 s after the first.
        Step(4);
        Pointer(true);
        Pointer(false);                                   // 0.15 s after the first accepted one
        Assert.Equal(2, m_clicks);
    }

    /// <summary>
    /// Being gray is enough to select the other sound, even while the button is interactable.
    /// </summary>
    [Theory]
    [InlineData(false, true, "click")]
    [InlineData(true, true, "wind")]
    [InlineData(false, false, "wind")]
    public void A_gray_or_disabled_button_plays_the_un_interactable_sound(bool gray, bool interactable, string cue)
    {
        if (gray) m_image.SetGray(true);
        m_button.Interactable = interactable;
        Pointer(true);
        Pointer(false);
        // Single also proves that press and release together start one sound, and that a disabled
        // button is not silent.
        Assert.Equal(cue, Assert.Single(m_sound.Sound.SoundSource.Playbacks).CueName);
    }
}
