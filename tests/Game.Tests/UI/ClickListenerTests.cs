/*
 * Exercises ClickListener and the lighter ClickListenerOnlyClick with real input passed through a
 * headless host. The constructor starts the host and builds a canvas and an event system; tests
 * add images, register callbacks and then press, step frames and release. Long presses are
 * measured in game time, which advances 0.125 s a frame, so a number of frames stands for an exact
 * duration. Callbacks and the small logging behaviours at the end write to m_log, whose order
 * shows which object received an event and when. One test registers its callbacks from Lua.
 */
using System.Globalization;
using System.Numerics;
using Engine.Backend;
using Engine.Rendering;
using Engine.Scene;
using Engine.Scripting;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>The click listeners under the pointer of the headless host: presses, releases and moves go through its input.</summary>
public sealed class ClickListenerTests : IDisposable
{
    // Frames of 0.25 s real time at time scale 0.5: 0.125 s of game time each, exact in binary.
    private const float RealFrame = 0.25f;

    private readonly string m_root = Directory.CreateTempSubdirectory("click-tests-").FullName;
    private readonly HeadlessHost m_host;
    private readonly Node m_canvas;
    private readonly List<string> m_log = [];
    private static readonly Vector2 Centre = new(667, 375);

    public ClickListenerTests()
    {
        m_host = HeadlessHost.Create(new HostOptions { PackageFolder = m_root, DataFolder = Path.Combine(m_root, "data") });
        // Halving the time scale separates game time from real time: the thresholds below are
        // reached only if the listeners count scaled time. Counting real time, a threshold of 0.5
        // s would pass after two frames instead of four.
        Time.TimeScale = 0.5f;
        m_canvas = new Node("Canvas");
        m_canvas.AddBehaviour<Canvas>();
        m_canvas.AddBehaviour<GraphicRaycaster>();
        var events = new Node("EventSystem");
        events.AddBehaviour<EventSystem>();
        events.AddBehaviour<StandaloneInputModule>();
    }

    public void Dispose()
    {
        // The host is shut down before its folders are deleted, since it was created with both of
        // them in use.
        m_host.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    /// <summary>An image filling the screen, under <paramref name="parent"/> (the canvas by default), drawn after its earlier siblings.</summary>
    private Image AddImage(string name, Transform? parent = null, Vector2? size = null)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent ?? m_canvas.Transform, false);
        RectTransform.Of(node).SizeDelta = size ?? new Vector2(1334, 750);
        return node.AddBehaviour<Image>();
    }

    private void Frames(int count) => m_host.StepFrames(count, RealFrame);

    /// <summary>
    /// Steps one frame so that the input is processed. The held time starts from zero in that
    /// frame, so the frames stepped afterwards give the duration directly.
    /// </summary>
    private void Press(Vector2 at)
    {
        m_host.Input.PointerPosition = at;
        m_host.Input.SetPointerButton(0, true);
        Frames(1);
    }

    /// <summary>
    /// The frame of the release still counts as held time: after eight frames, or 1.0 s, a release
    /// reports 1.125 s.
    /// </summary>
    private void Release(Vector2 at)
    {
        m_host.Input.PointerPosition = at;
        m_host.Input.SetPointerButton(0, false);
        Frames(1);
    }

    private void Click() { Press(Centre); Release(Centre); }

    private BaseEventDelegate Logs(string what) => (_, _) => m_log.Add(what);

    private LongPressHandler LogsTime(string what) => (_, time) => m_log.Add(string.Create(CultureInfo.InvariantCulture, $"{what} {time}"));

    [Fact]
    public void A_long_press_reaches_its_threshold_ticks_every_judge_time_and_ends_without_a_click()
    {
        var image = AddImage("button");
        ClickListener.AddPointerDown(image, Logs("down"));
        ClickListener.AddPointerUp(image, Logs("up"));
        ClickListener.AddClick(image, Logs("click"));
        // Registered without a judge time, this event still fires at 0.5 s, because the two
        // registrations that follow set the value the listener shares among its long-press events.
        ClickListener.AddLongPressDown(image, LogsTime("long-down"));
        ClickListener.AddPressAndHold(image, LogsTime("hold"), 0.5f);
        ClickListener.AddLongPressUp(image, LogsTime("long-up"), 0.5f);

        Press(Centre);
        Frames(3);                         // 0.375 s held
        Assert.Equal(["down"], m_log);
        Frames(1);                         // 0.5 s: the threshold and the first tick in the same frame
        Assert.Equal(["down", "long-down 0.5", "hold 0.5"], m_log);
        Frames(4);                         // 1.0 s: the next tick
        Release(Centre);                   // released at 1.125 s
        // A tick passes the interval of 0.5 and not the total time held, which only the long-up
        // reports. The click handler is registered but absent from the log, since a long press
        // consumes the click.
        Assert.Equal(["down", "long-down 0.5", "hold 0.5", "hold 0.5", "long-up 1.125", "up"], m_log);
    }

    [Fact]
    public void The_last_judge_time_given_is_the_threshold_and_the_tick_interval_of_all_three_events()
    {
        var image = AddImage("button");
        // If each event kept its own judge time, this one would tick at 0.25 s. The later
        // registration replaces it with 1 s, hence the empty log after seven frames.
        ClickListener.AddPressAndHold(image, LogsTime("hold"), 0.25f);
        ClickListener.AddLongPressDown(image, LogsTime("long-down"), 1f);
        Press(Centre);
        Frames(7);                         // 0.875 s
        Assert.Empty(m_log);
        Frames(1);                         // 1.0 s
        Frames(7);                         // 1.875 s: no tick at 0.25 s intervals
        Frames(1);                         // 2.0 s
        Assert.Equal(["long-down 1", "hold 1", "hold 1"], m_log);
    }

    [Fact]
    public void The_light_listener_reports_a_long_press_once_and_still_clicks_on_release()
    {
        var image = AddImage("button");
        ClickListenerOnlyClick.AddClick(image, Logs("click"));
        ClickListenerOnlyClick.AddPointerUp(image, Logs("up"));
        ClickListenerOnlyClick.AddLongPressDown(image, LogsTime("long-down"), 0.5f);
        Press(Centre);
        // Twelve frames are 1.5 s, three times the threshold, which shows that the long press is
        // not repeated.
        Frames(12);
        Release(Centre);
        Assert.Equal(["long-down 0.5", "up", "click"], m_log);
        // The light listener does not handle drags, so it does not claim them from another object.
        Assert.Null(image.Node.GetBehaviour<IDragHandler>());
    }

    [Fact]
    public void Disabling_a_pressed_listener_forgets_the_press()
    {
        var image = AddImage("button");
        ClickListener.AddLongPressDown(image, LogsTime("long-down"), 0.5f);
        ClickListener.AddLongPressUp(image, LogsTime("long-up"), 0.5f);
        ClickListener.AddPointerUp(image, Logs("up"));
        var listener = image.Node.GetBehaviour<ClickListener>()!;
        Press(Centre);
        Frames(2);
        // The press is 0.25 s old here, short of the threshold. Disabling clears it, and the
        // further second after enabling again must not complete a long press, though the plain
        // pointer-up still arrives.
        listener.Enabled = false;
        listener.Enabled = true;
        Frames(8);
        Release(Centre);
        Assert.Equal(["up"], m_log);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.000005f, true)]
    [InlineData(0.00002f, false)]
    [InlineData(3f, false)]
    public void With_a_forced_position_a_click_counts_only_where_it_was_pressed(float moved, bool clicks)
    {
        var image = AddImage("button");
        ClickListener.AddClick(image, Logs("click"), posForce: true);
        // The point is close to the screen origin on purpose. Floats near 0.5 are fine enough to
        // hold a shift of 0.00002, while near 667 neighbouring values are about 0.00006 apart and
        // the shift would be rounded away.
        var at = new Vector2(0.5f, 0.5f);
        Press(at);
        Release(at + new Vector2(moved, 0));
        Assert.Equal(clicks ? ["click"] : [], m_log);
    }

    /// <summary>What the object behind the listener receives of a click, in order.</summary>
    [Theory]
    [InlineData(true, "click")]
    [InlineData(false, "behind: down|behind: up|click|behind: submit|behind: click")]
    public void A_listener_that_does_not_block_passes_every_event_to_the_object_behind_it(bool block, string expected)
    {
        var behind = AddImage("behind");
        var behindLog = behind.Node.AddBehaviour<EventLog>();
        behindLog.Prefix = "behind";
        behindLog.Sink = m_log;
        var image = AddImage("listener");
        ClickListener.SetIsBlockEvent(image, block);
        ClickListener.AddClick(image, Logs("click"));
        Click();
        Assert.Equal(expected.Split('|'), m_log);
    }

    [Fact]
    public void A_child_under_the_pointer_takes_the_passed_events_instead_of_the_object_behind()
    {
        var behind = AddImage("behind");
        var behindLog = behind.Node.AddBehaviour<EventLog>();
        behindLog.Prefix = "behind";
        behindLog.Sink = m_log;
        var image = AddImage("listener");
        // The child covers the pointer but handles neither down nor click, so the listener above
        // it in the hierarchy still receives the press.
        var child = AddImage("child", image.Transform, new Vector2(100, 100));
        var childLog = child.Node.AddBehaviour<UpAndSubmitLog>();
        childLog.Sink = m_log;
        ClickListener.SetIsBlockEvent(image, false);
        ClickListener.AddClick(image, Logs("click"));
        Click();
        // Nothing comes from the object behind: once a child is found under the pointer, the down
        // and click it does not handle are not offered further back.
        Assert.Equal(["child: up", "click", "child: submit"], m_log);
    }

    [Fact]
    public void The_event_target_receives_every_handled_event_even_when_the_listener_blocks()
    {
        // The target has no image and is outside the canvas, so the pointer cannot hit it; what it
        // logs can only have been handed over by the listener.
        var target = new Node("target");
        var targetLog = target.AddBehaviour<EventLog>();
        targetLog.Prefix = "target";
        targetLog.Sink = m_log;
        var image = AddImage("listener");
        ClickListener.AddEventTarget(image, targetLog);
        Click();
        Assert.Equal(["target: down", "target: up", "target: submit", "target: click"], m_log);
    }

    /// <summary>A click callback that destroys the listener ends the click there; one that only disables it lets the click go on.</summary>
    [Theory]
    [InlineData(true, "behind: down|behind: up|click")]
    [InlineData(false, "behind: down|behind: up|click|behind: submit|behind: click")]
    public void A_callback_that_removes_the_listener_ends_the_event(bool destroy, string expected)
    {
        var behind = AddImage("behind");
        var behindLog = behind.Node.AddBehaviour<EventLog>();
        behindLog.Prefix = "behind";
        behindLog.Sink = m_log;
        var image = AddImage("listener");
        ClickListener.SetIsBlockEvent(image, false);
        // The callback runs in the middle of the event, between the up and the submit that would
        // be passed on. The listener must notice its own removal there, whereas a disabled one
        // still finishes the click.
        ClickListener.AddClick(image, (trans, _) =>
        {
            m_log.Add("click");
            if (destroy) ClickListener.RemoveAll(image);
            else trans.Node.GetBehaviour<ClickListener>()!.Enabled = false;
        });
        Click();
        Assert.Equal(expected.Split('|'), m_log);
        Assert.Equal(!destroy, image.Node.GetBehaviour<ClickListener>() is not null);
    }

    [Fact]
    public void RemoveAll_on_a_node_without_a_listener_leaves_none()
    {
        var image = AddImage("plain");
        // Removing must look for a listener without creating one, unlike a registration, which
        // adds it when missing.
        ClickListener.RemoveAll(image);
        ClickListenerOnlyClick.RemoveAll(image);
        Assert.Null(image.Node.GetBehaviour<ClickListener>());
        Assert.Null(image.Node.GetBehaviour<ClickListenerOnlyClick>());
    }

    [Fact]
    public void Scripts_register_with_the_default_arguments_and_get_called_back_by_a_click()
    {
        using var lua = new LuaRuntime();
        ScriptBindings.Bind(lua);
        var image = AddImage("button");
        lua.SetGlobal("image", image);
        // The same function is added twice and removed once, and one call remains. Additions
        // therefore stack, and the removal recognises the Lua function although it is passed in
        // anew.
        lua.DoString("""
            log = {}
            local function onClick(trans, data) log[#log + 1] = "click " .. trans.Node.Name end
            local function onLong(trans, time) log[#log + 1] = "long " .. time end
            ClickListener.AddClick(image, onClick)
            ClickListener.AddClick(image, onClick)
            ClickListener.RemoveClick(image, onClick)
            ClickListener.AddLongPressDown(image, onLong)
            """);
        var listener = image.Node.GetBehaviour<ClickListener>()!;
        Assert.False(listener.ForceClickPosition);
        // The script gave no judge time, so this is the default. Four frames make 0.5 s and five
        // make 0.625 s, which is why the log reports 0.625.
        Assert.Equal(0.6f, listener.m_fLongPressJudgeTime);
        Click();
        Press(Centre);
        Frames(5);                         // 0.625 s held: the first frame past 0.6 s
        Release(Centre);
        Assert.Equal(["click button", "long 0.625"], lua.DoString("return log[1], log[2]"));
    }

    [Fact]
    public void The_alpha_test_answers_whether_the_masked_sprite_is_opaque_under_the_point()
    {
        var image = AddImage("masked", size: new Vector2(400, 100));
        var listener = UIEventBase.Get<ClickListener>(image);
        // The image spans screen x 467 to 867, so this point is outside it. Without an alpha mask
        // the listener accepts any point and leaves the bounds to others.
        Assert.True(listener.IsRaycastLocationValid(new Vector2(1000, 375)));
        // Four texels: the left half opaque, the right half clear.
        var texture = Texture2D.FromRgba32(4, 1, [255, 255, 255, 255, 255, 255, 255, 255, 0, 0, 0, 0, 0, 0, 0, 0]);
        var imageEx = image.Node.AddBehaviour<ImageEx>();
        imageEx.Sprite = Sprite.Create(texture);
        imageEx.RectTransform.SizeDelta = new Vector2(400, 100);
        ClickListener.AddAlphaMask(imageEx);
        // Each texel covers 100 units. The point 517 lies 50 units from the left edge, in the
        // first, opaque texel; 817 lies 350 units in, in the last, clear one.
        Assert.True(listener.IsRaycastLocationValid(new Vector2(667 - 150, 375)));
        Assert.False(listener.IsRaycastLocationValid(new Vector2(667 + 150, 375)));
    }

    /// <summary>
    /// Implements the four interfaces a plain click can reach, so a missing line in the log means
    /// that the event was not delivered. Prefix and Sink are set after AddBehaviour, which creates
    /// the object itself.
    /// </summary>
    private class EventLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISubmitHandler
    {
        public string Prefix = "";
        public List<string> Sink = [];

        public void OnPointerDown(PointerEventData eventData) => Sink.Add($"{Prefix}: down");
        public void OnPointerUp(PointerEventData eventData) => Sink.Add($"{Prefix}: up");
        public void OnPointerClick(PointerEventData eventData) => Sink.Add($"{Prefix}: click");
        public void OnSubmit(BaseEventData eventData) => Sink.Add($"{Prefix}: submit");
    }

    // Handles neither down nor click, so the press and the click still go to the listener above it.
    private sealed class UpAndSubmitLog : Behaviour, IPointerUpHandler, ISubmitHandler
    {
        public List<string> Sink = [];

        public void OnPointerUp(PointerEventData eventData) => Sink.Add("child: up");
        public void OnSubmit(BaseEventData eventData) => Sink.Add("child: submit");
    }
}
