/*
 * Checks which sprite a World2DSpriteFrameAnimatior shows for a given type, angle and number of
 * ticks. Config builds named sprites and hands them to WorldFrameAnimConfigData, Animator puts
 * them on a node with a SpriteRenderer, and Shown reads back the sprite's name, which tells type,
 * direction and frame. A test sets the type or calls Play, then steps the host by whole ticks.
 * CoInList tells whether the animator is still listed with the service that ticks it, which
 * matters for the stop cases.
 */
using Engine.Backend;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using AnimType = Veltrane.GameFramework.WorldFrameAnimConfigData.AnimType;

namespace Veltrane.GameFramework.Tests.Render;

public sealed class FrameAnimationTests : HeadlessHostTest
{
    /// <summary>
    /// One animation frame lasts an eighth of a second, so a host step of this length moves an
    /// animation on by one frame.
    /// </summary>
    private const float Tick = 0.125f;
    private readonly Texture2D m_sheet = new(4, 4, TextureFormat.RGBA32, false, "sheet");

    public FrameAnimationTests()
        : base("frame-anim-")
    {
        // The timer instance is shared across tests, so it is reset before a test to keep earlier
        // registrations out.
        ExTimer.ResetInstance();
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    /// <summary>Frames named "type-direction-frame", with the given stored directions and frames per direction.</summary>
    private WorldFrameAnimConfigData Config(bool circling, params (AnimType Type, int Directions, int Frames)[] types)
    {
        var data = new Dictionary<AnimType, Dictionary<int, Dictionary<int, Sprite?>>>();
        foreach (var (type, directions, frames) in types)
        {
            // Directions and frames are numbered from 1 in the keys, so the names shown start at 1
            // while sector and row numbers start at 0.
            data[type] = Enumerable.Range(1, directions).ToDictionary(d => d, d =>
                Enumerable.Range(1, frames).ToDictionary(f => f, f => (Sprite?)Sprite.Create(m_sheet, new Rect(0, 0, 4, 4), new(0.5f, 0.5f), name: $"{type}-{d}-{f}")));
        }
        var config = new WorldFrameAnimConfigData { isCircling = circling };
        config.Init(data);
        return config;
    }

    private World2DSpriteFrameAnimatior Animator(WorldFrameAnimConfigData config)
    {
        var node = new Node("soldier");
        var animator = node.AddBehaviour<World2DSpriteFrameAnimatior>();
        animator.spriteRenderer = node.AddBehaviour<SpriteRenderer>();
        animator.animConfig = config;
        return animator;
    }

    private static string Shown(World2DSpriteFrameAnimatior animator) => animator.spriteRenderer!.Sprite!.Name;

    // Five stored directions around a circle of eight 45-degree sectors; rows counted in stored directions.
    [Theory]
    [InlineData(90f, 6, 3, true)]
    [InlineData(270f, 2, 3, false)]
    [InlineData(22.5f, 4, 5, true)]
    [InlineData(180f, 0, 1, true)]
    [InlineData(0f, 4, 5, true)]
    public void GetSprites_finds_the_sector_and_the_folded_direction(float angle, int sector, int direction, bool flipped)
    {
        // Sectors count from 180 degrees: 90 is 270 degrees further on, sector 6, and folds to row
        // 8 - 6 = 2, which is direction 3, mirrored. Angle 270 is sector 2 and shows the same
        // direction unmirrored.
        var config = Config(true, (AnimType.idle, 1, 1), (AnimType.move, 5, 2));
        var animator = Animator(config);
        animator.animType = (int)AnimType.move;
        animator.AnimAngle = angle;
        m_host.Step(Tick);

        Assert.Equal(sector, animator.angleIndex);
        Assert.Equal(2, animator.framesCount);
        Assert.Equal($"move-{direction}-1", Shown(animator));
        Assert.Equal(flipped, animator.spriteRenderer!.FlipX);
    }

    [Fact]
    public void The_row_stays_within_the_stored_directions_where_the_fold_passes_the_last()
    {
        // Not circling: six sectors of 60 degrees over three stored directions; angle 0 folds to 180, row 3 of 0 to 2.
        var config = Config(false, (AnimType.idle, 3, 1));
        int first = config.GetSprites((int)AnimType.idle, 0f, out int count, out int sector);
        // Row 3 is held at 2, the last stored one, so the first sprite is 2 x 1 frame = 2, while
        // the reported sector stays 3.
        Assert.Equal((2, 1, 3), (first, count, sector));
        // A type of -1 yields zeros for index, count and sector instead of throwing, so a caller
        // has to look at the count before using the index.
        Assert.Equal(0, config.GetSprites(-1, 0f, out count, out sector));
        Assert.Equal((0, 0), (count, sector));
        Assert.False(config.CheckAnimation(-1));
    }

    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(720f, 0f)]
    [InlineData(400f, 40f)]
    public void The_angle_is_kept_within_a_turn(float set, float stored)
    {
        // The setter wraps by whole turns, negative angles included, and a full turn is stored as
        // 0 rather than 360.
        var animator = Animator(Config(true, (AnimType.idle, 2, 1)));
        animator.AnimAngle = set;
        Assert.Equal(stored, animator.AnimAngle, 3);
    }

    [Fact]
    public void A_play_without_loop_returns_to_the_looping_type_and_a_second_one_keeps_that_follow_up()
    {
        // Two stored directions make two half-circle sectors; facing 270 shows the first.
        var animator = Animator(Config(true, (AnimType.idle, 2, 2), (AnimType.attack, 2, 3)));
        animator.AnimAngle = 270f;
        m_host.Step(Tick);
        animator.Play((int)AnimType.idle, true);
        m_host.Step(Tick);
        Assert.Equal("idle-1-2", Shown(animator));

        animator.Play((int)AnimType.attack, false);
        // Play shows the first frame at once, without waiting for a tick.
        Assert.Equal("attack-1-1", Shown(animator));
        m_host.Step(Tick);
        // Playing again restarts the attack while it is under way. The follow-up must stay idle:
        // taking the current type instead would make the attack return to itself.
        animator.Play((int)AnimType.attack, false);
        Assert.Equal((int)AnimType.idle, animator.nextAnimType);
        var shown = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            m_host.Step(Tick);
            shown.Add(Shown(animator));
        }
        // The follow-up restarts its timer inside the tick, after which the service takes the interval off: its first
        // frame stays for two ticks.
        Assert.Equal(["attack-1-2", "attack-1-3", "idle-1-1", "idle-1-1"], shown);
        // The follow-up is used up once it has started, so idle then loops on its own.
        Assert.Equal(World2DSpriteFrameAnimatior.noneAnimType, animator.nextAnimType);
    }

    [Fact]
    public void Play_then_stop_leaves_the_service_on_the_last_frame()
    {
        var animator = Animator(Config(true, (AnimType.idle, 2, 2), (AnimType.die, 2, 2)));
        m_host.Step(Tick);
        animator.PlayThenStopAnimation((int)AnimType.die);
        // Four ticks are more than the two frames need, so the last frame must hold after the
        // animation has ended.
        m_host.StepFrames(4, Tick);

        // Facing 0 folds onto the second of the two stored directions.
        Assert.Equal("die-2-2", Shown(animator));
        Assert.True(animator.IsStop);
        Assert.False(animator.CoInList);
    }

    [Fact]
    public void Stop_then_play_before_the_next_tick_stays_stopped()
    {
        var animator = Animator(Config(true, (AnimType.idle, 2, 3), (AnimType.move, 2, 3)));
        m_host.Step(Tick);
        animator.Play((int)AnimType.idle, true);
        m_host.Step(Tick);
        string before = Shown(animator);

        animator.Stop();
        // Stop takes effect over the Play that follows it: the type changes to move, but the
        // picture stays and the animator is no longer listed after the ticks.
        animator.Play((int)AnimType.move, true);
        Assert.Equal(before, Shown(animator));
        m_host.StepFrames(3, Tick);

        Assert.Equal(before, Shown(animator));
        Assert.False(animator.CoInList);
        Assert.Equal((int)AnimType.move, animator.AnimType);
    }

    [Fact]
    public void A_type_without_frames_is_refused_but_the_play_still_lists_and_sets_the_follow_up()
    {
        var animator = Animator(Config(true, (AnimType.idle, 2, 2)));
        m_host.Step(Tick);
        // The config holds no attack frames, so the type stays idle. The rest of Play still runs,
        // which leaves idle as the follow-up and the animator listed.
        animator.Play((int)AnimType.attack, false);

        Assert.Equal((int)AnimType.idle, animator.AnimType);
        Assert.Equal((int)AnimType.idle, animator.nextAnimType);
        Assert.True(animator.CoInList);
    }

    [Fact]
    public void Animation_time_is_the_first_direction_frames_at_an_eighth_of_a_second()
    {
        var animator = Animator(Config(true, (AnimType.idle, 2, 2), (AnimType.attack, 3, 6)));
        // Six frames x 0.125 s = 0.75 s; the three directions do not multiply it. A type that is
        // missing or negative lasts 0.
        Assert.Equal(0.75f, animator.GetAnimationTime((int)AnimType.attack));
        Assert.Equal(0f, animator.GetAnimationTime((int)AnimType.die));
        Assert.Equal(0f, animator.GetAnimationTime(-1));
    }

    [Fact]
    public void Effect_targets_turn_to_the_angle_of_the_facing_sector()
    {
        var animator = Animator(Config(true, (AnimType.move, 5, 1)));
        var fx = new Node("fx");
        var unchanged = new Node("fx2");
        fx.Transform.SetParent(animator.Transform, false);
        unchanged.Transform.SetParent(animator.Transform, false);
        var target = animator.Node.AddBehaviour<SpriteFrameFxTarget>();
        // The angles are looked up by sector, not by stored direction, so a full list has eight
        // entries for five stored directions. The second config has only one.
        target.fxConfigs =
        [
            new SpriteFrameFxTarget.FxConfig { transform = fx.Transform, offsetAngles = [0, 10, 20, 30, 40, 50, 60, 70] },
            new SpriteFrameFxTarget.FxConfig { transform = unchanged.Transform, offsetAngles = [5] },
        ];
        animator.spriteFrameFxTargets = [target];
        animator.animType = (int)AnimType.move;
        animator.AnimAngle = 90f;
        m_host.Step(Tick);

        // Angle 90 is sector 6, and entry 6 of the first list is 60. The second list has no entry
        // 6, so its node is left unturned.
        Assert.Equal(6, target.configIndex);
        Assert.Equal(60f, fx.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(0f, unchanged.Transform.LocalEulerAngles.Z, 3);
    }
}
