/*
 * Steps SimpleSpriteAnimation and ImageSequence on a headless host and checks their index, timing
 * and play state afterwards. The helpers Animation and Sequence build a node with an ImageEx and
 * the behaviour under test; a test then plays it or changes a setting, advances m_host by chosen
 * frame lengths and reads the counters. Because the frame lengths are given by hand, the expected
 * indices can be worked out from the interval. Logged errors are gathered in m_errors, since a
 * sequence reports a bad index through the log.
 */
using Engine;
using Engine.Backend;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Render;

/// <summary>The flip-books' stepping; which sprite a name shows is the atlas module's business.</summary>
public sealed class FlipBookTests : HeadlessHostTest
{
    private readonly List<string> m_errors = [];

    public FlipBookTests()
        : base("flip-book-")
    {
        // The event is static, so a handler that Dispose did not remove would outlive its test and
        // go on collecting messages from later ones.
        EngineLog.MessageReceived += OnLog;
    }

    public override void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        base.Dispose();
    }

    private void OnLog(LogLevel level, string message, string _)
    {
        if (level >= LogLevel.Error) m_errors.Add(message);
    }

    /// <summary>
    /// Leaves the animation at its default speed, which the tests rely on being 5 fps, one step per
    /// 0.2 s.
    /// </summary>
    private static SimpleSpriteAnimation Animation(params string[] names)
    {
        var node = new Node("flip");
        node.AddBehaviour<ImageEx>();
        var animation = node.AddBehaviour<SimpleSpriteAnimation>();
        animation.AddAnimation("run", [.. names]);
        return animation;
    }

    /// <summary>
    /// The index is padded to the given width, and the minus sign is not counted as a digit, so -1
    /// at width 2 becomes "0-1". A start beyond the end gives no names; the fallback to an empty
    /// list accepts a missing "gen" as well as an empty one.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2, new[] { "p00", "p01", "p02" })]
    [InlineData(0, 2, 0, new[] { "p0", "p1", "p2" })]
    [InlineData(8, 10, 3, new[] { "p008", "p009", "p010" })]
    [InlineData(-1, 0, 2, new[] { "p0-1", "p00" })]
    [InlineData(3, 2, 2, new string[0])]
    public void Generated_names_pad_the_index_with_zeros(int start, int end, int zeros, string[] expected)
    {
        var animation = Animation("a");
        animation.AddAnimationByInfo("gen", "p", start, end, zeros);
        Assert.Equal(expected, animation.animations.Find(a => a.name == "gen")?.spriteNames ?? []);
    }

    [Fact]
    public void A_random_start_never_picks_the_last_sprite()
    {
        var animation = Animation("a", "b", "c");
        var starts = new HashSet<int>();
        // Many seeds are tried so that both permitted starts turn up. With three sprites the last
        // index is 2, and the draw leaves it out.
        for (int seed = 0; seed < 40; seed++)
        {
            MathUtils.SetSeed(seed);
            animation.Play("run", true, true, false);
            starts.Add(animation.currentIndex);
        }
        Assert.Equal([0, 1], starts.Order());
    }

    // At 10 fps (the engine caps one frame's time at a third of a second) a frame of 0.25 s is two steps and 0.05 s over.
    [Fact]
    public void A_long_frame_takes_several_steps_and_carries_the_rest()
    {
        var animation = Animation("a", "b", "c", "d", "e");
        animation.SetFPS(10f);
        animation.Play("run", false, true, false);
        m_host.Step(0.25f);
        Assert.Equal(2, animation.currentIndex);
        Assert.Equal(0.05f, animation.time, 4);
    }

    [Fact]
    public void Reversed_without_loop_steps_down_and_stops_on_the_first_sprite()
    {
        var animation = Animation("a", "b", "c");
        // The flags after the name are random start, loop and reverse. Reversed play begins on the
        // last index, 2, and each 0.2 s frame is one step at the default rate.
        animation.Play("run", false, false, true);
        var seen = new List<int> { animation.currentIndex };
        for (int i = 0; i < 4; i++)
        {
            m_host.Step(0.2f);
            seen.Add(animation.currentIndex);
        }
        // The two frames after index 0 is reached must neither wrap to 2 nor go below zero.
        Assert.Equal([2, 1, 0, 0, 0], seen);
        Assert.False(animation.isPlay);
    }

    [Fact]
    public void Speed_scalars_compound_only_for_the_lasting_form()
    {
        var animation = Animation("a", "b");
        animation.SetPlaySpeed(2f);
        animation.SetPlaySpeed(2f);
        // SetPlaySpeed changes fps itself, so two doublings take the default 5 to 20 and the
        // interval to 1/20 s.
        Assert.Equal((20f, 0.05f), (animation.fps, animation.timeInterval));

        animation.SetFPS(5f);
        animation.SetCurrentPlaySpeed(2f);
        animation.SetCurrentPlaySpeed(2f);
        // SetCurrentPlaySpeed works from the unchanged fps, so the second call gives the same
        // interval as the first: 1 / (5 x 2) = 0.1 s.
        Assert.Equal((5f, 0.1f), (animation.fps, animation.timeInterval));
        // Rates of zero or less are ignored, so both fps and the interval keep their earlier
        // values.
        animation.SetFPS(-1f);
        animation.SetCurrentFPS(0f);
        Assert.Equal((5f, 0.1f), (animation.fps, animation.timeInterval));
    }

    [Fact]
    public void A_speed_of_zero_freezes_the_animation()
    {
        var animation = Animation("a", "b", "c");
        animation.Play("run", false, true, false);
        animation.SetCurrentPlaySpeed(0f);
        // Even with the frame time capped, five such frames hold several default intervals, so an
        // index still at 0 shows the freeze. Frozen is not stopped: isPlay stays true.
        m_host.StepFrames(5, 0.5f);
        Assert.Equal(0, animation.currentIndex);
        Assert.True(animation.isPlay);
    }

    [Fact]
    public void Play_on_awake_builds_its_animations_and_starts_the_named_one()
    {
        var node = new Node("flip");
        // The node stays inactive while the fields are filled in, because activation reads them:
        // the animation is built and started inside SetActive(true), before any frame is stepped.
        node.SetActive(false);
        node.AddBehaviour<ImageEx>();
        var animation = node.AddBehaviour<SimpleSpriteAnimation>();
        (animation.isPlayOnAwake, animation.isPlayRamdomOnAwake, animation.startPlayAnimationName) = (true, false, "gen");
        animation.animationInitDatas.Add(new SimpleSpriteAnimation.AnimationInitData { animationName = "gen", prefix = "fx_", startIndex = 1, endIndex = 4 });
        node.SetActive(true);

        Assert.True(animation.isPlay);
        // Indices 1 to 4 make four sprites, so the last position is 3.
        Assert.Equal(3, animation.maxIndex);
        node.SetActive(false);
        Assert.False(animation.isPlay);
    }

    private ImageSequence Sequence(bool repeat, float interval, params string[] names)
    {
        var node = new Node("sequence");
        // Activation starts the sequence, so repeat, interval and sprites must be set before it.
        node.SetActive(false);
        node.AddBehaviour<ImageEx>();
        var sequence = node.AddBehaviour<ImageSequence>();
        (sequence.repeat, sequence.interval, sequence.sprites) = (repeat, interval, names);
        node.SetActive(true);
        return sequence;
    }

    // m_index is the next sprite to show: after the first is shown at once it is 1.
    [Fact]
    public void A_sequence_without_repeat_shows_each_sprite_once_and_ends_on_the_last()
    {
        var sequence = Sequence(false, 0.2f, "a", "b", "c");
        var next = new List<int> { sequence.m_index };
        for (int i = 0; i < 4; i++)
        {
            m_host.Step(0.2f);
            next.Add(sequence.m_index);
        }
        // The index climbs to 3, the length of the list, and rests there; m_co is null once
        // nothing is playing.
        Assert.Equal([1, 2, 3, 3, 3], next);
        Assert.Null(sequence.m_co);
    }

    [Fact]
    public void A_paused_sequence_goes_on_one_frame_later_per_sprite()
    {
        var sequence = Sequence(true, 0.2f, "a", "b", "c");
        // Nothing resumes the sequence here. The sprite due at 0.2 s is held back for that frame,
        // and the next frame shows it however short it is.
        sequence.Pause();
        m_host.Step(0.2f);
        Assert.Equal(1, sequence.m_index);
        m_host.Step(0.01f);
        Assert.Equal(2, sequence.m_index);
    }

    [Fact]
    public void A_sequence_of_interval_zero_shows_one_sprite_a_frame_and_wraps()
    {
        var sequence = Sequence(true, 0f, "a", "b");
        // Starting shows "a" and leaves the index at 1. The three frames show "b", "a", "b", and
        // the index returns to 0 as soon as the last sprite is shown: 0, 1, 0.
        m_host.StepFrames(3, 0.01f);
        Assert.Equal(0, sequence.m_index);
        Assert.NotNull(sequence.m_co);
    }

    [Fact]
    public void Play_does_nothing_on_an_inactive_node_or_without_sprites()
    {
        var node = new Node("sequence");
        node.SetActive(false);
        var sequence = node.AddBehaviour<ImageSequence>();
        sequence.sprites = ["a"];
        sequence.Play();
        Assert.Null(sequence.m_co);

        node.SetActive(true);
        // With the node now active, the empty list is the only reason left for Play to start
        // nothing.
        sequence.SetSpriteList([]);
        sequence.Play();
        Assert.Null(sequence.m_co);
    }

    [Fact]
    public void An_index_outside_a_list_shortened_while_playing_is_logged_and_ends_the_sequence()
    {
        var sequence = Sequence(true, 0.2f, "a", "b", "c");
        // The list is replaced while m_index is already 1, so the next step looks one past the end
        // of a single entry.
        sequence.sprites = ["a"];
        m_host.Step(0.2f);
        Assert.Contains("PlaySequence Error, index:1, sprites count:1", m_errors);
        Assert.Null(sequence.m_co);
    }
}
