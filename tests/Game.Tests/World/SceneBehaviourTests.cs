/*
 * Runs small scene behaviours on a real engine host and checks body damping, moving platforms,
 * followers, look-at and coin triggers. Tests of physics advance through FixedSteps, whose frame
 * length equals the fixed step set in the constructor, so a number of steps converts exactly into
 * seconds. Tests of followers and look-at use plain Host.Step, since one frame is enough for them.
 * With, Bouncer and Ball build the nodes, and each test then sets speeds or targets, steps the
 * host and reads the result back.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Veltrane.GameFramework.Tests.Core;

namespace Veltrane.GameFramework.Tests.World;

/// <summary>
/// Shares a collection with the other engine tests, so that they do not run in parallel while this
/// class has changed the static Time.FixedDeltaTime.
/// </summary>
[Collection("Engine")]
public sealed class SceneBehaviourTests : IDisposable
{
    // A binary fraction, so that every frame of this length is exactly one fixed step.
    private const float Step = 1f / 64f;

    private readonly CoreEngine m_engine = new();

    public SceneBehaviourTests() => Time.FixedDeltaTime = Step;

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// Each frame lasts Step seconds, so 64 of them make one second.
    /// </summary>
    private void FixedSteps(int count) => m_engine.Host.StepFrames(count, Step);

    /// <summary>
    /// The node gets its position before the behaviour is added, so the behaviour finds it in place
    /// from the start.
    /// </summary>
    private static T With<T>(string name, Vector3 position = default) where T : Behaviour, new()
    {
        var node = new Node(name);
        node.Transform.Position = position;
        return node.AddBehaviour<T>();
    }

    /// <summary>
    /// The Rigidbody goes on first, because the tests use m_Rigidbody as soon as the DontSleep has
    /// been added.
    /// </summary>
    private static DontSleep Bouncer()
    {
        var node = new Node("ball");
        node.AddBehaviour<Rigidbody>();
        return node.AddBehaviour<DontSleep>();
    }

    /// <summary>
    /// The limit applies after halving and to the signed value: 0.8 becomes 0.4 and is dropped, 1.2
    /// becomes 0.6 and stays, and a spin of -3 becomes -1.5, which is not above 0.5, and ends at 0.
    /// </summary>
    public static TheoryData<float, float, float, float> Bounces() => new()
    {
        // Upward speed and spin before, after one step: halved, and 0 where the half is not above 0.5.
        { 0.8f, 3f, 0f, 1.5f },
        { 2f, 0.6f, 1f, 0f },
        { 1.2f, -3f, 0.6f, 0f },
    };

    [Theory]
    [MemberData(nameof(Bounces))]
    public void An_upward_bounce_is_halved_and_dropped_once_slow(float up, float spin, float upAfter, float spinAfter)
    {
        DontSleep damper = Bouncer();
        Rigidbody body = damper.m_Rigidbody!;
        Assert.Equal(0.0005f, body.SleepThreshold);
        body.Velocity = new Vector3(0.25f, up, -0.25f);
        body.AngularVelocity = new Vector3(1, spin, 1);
        FixedSteps(1);
        // The y parts alone change; sideways speed and the other two spins must come through
        // exactly.
        Assert.Equal(new Vector3(0.25f, upAfter, -0.25f), body.Velocity);
        Assert.Equal(new Vector3(1, spinAfter, 1), body.AngularVelocity);
    }

    [Fact]
    public void A_falling_body_is_not_damped()
    {
        DontSleep damper = Bouncer();
        damper.m_Rigidbody!.Velocity = new Vector3(0, -2, 0);
        FixedSteps(3);
        // A negative vertical speed is left alone, unlike a negative spin. Exactly -2 after three
        // steps also means that no gravity acts on the body in this setup.
        Assert.Equal(new Vector3(0, -2, 0), damper.m_Rigidbody.Velocity);
    }

    [Fact]
    public void Silence_holds_the_body_still_free_only_vertically_then_frees_it()
    {
        DontSleep damper = Bouncer();
        Rigidbody body = damper.m_Rigidbody!;
        damper.NeedSilence = 1;
        Assert.Equal(DontSleep.SilenceConstraints, body.Constraints);
        // Spelled out flag by flag, so that a change to SilenceConstraints shows up here.
        // FreezePositionY is not among them, which is why the loop below tests vertical speed.
        Assert.Equal(
            RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX
            | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ, body.Constraints);
        // One second of steps. The body gets a new downward speed before each of them, so the test
        // proves that the speed is cleared at each step and not just once at the start.
        for (int i = 0; i < 64; i++)
        {
            body.Velocity = new Vector3(0, -1, 0);
            FixedSteps(1);
            Assert.Equal(Vector3.Zero, body.Velocity);
        }
        // 64 + 65 = 129 steps are just over two seconds in total. By then the silence has ended by
        // itself and put the counter, the timer and the constraints back.
        FixedSteps(65);
        Assert.Equal((0, 0f, RigidbodyConstraints.None), (damper.NeedSilence, damper.timer, body.Constraints));
        body.Velocity = new Vector3(0, -1, 0);
        FixedSteps(1);
        Assert.Equal(new Vector3(0, -1, 0), body.Velocity);

        // Writing 0 when the silence is already over must leave the body free.
        damper.NeedSilence = 0;
        Assert.Equal(RigidbodyConstraints.None, body.Constraints);
    }

    /// <summary>
    /// Both move types have to give the same path, so one set of expected numbers serves for the
    /// two.
    /// </summary>
    public static TheoryData<int> MoveTypes() => new() { PhysicsPingpongMove.MoveNode, 0 };

    [Theory]
    [MemberData(nameof(MoveTypes))]
    public void A_pingpong_mover_goes_down_first_then_turns_at_both_ends(int moveType)
    {
        var mover = With<Rigidbody>("platform", new Vector3(7, 3, 0)).AddBehaviour<PhysicsPingpongMove>();
        // Speed 2 between an upper end of 5 and a lower end of 0, starting at height 3.
        mover.Init(1, 2f, 5f, 0f, moveType);
        var heights = new List<float>();
        for (int i = 0; i < 64 * 8; i++)
        {
            FixedSteps(1);
            heights.Add(mover.Transform.Position.Y);
        }
        // 2 units a second: 3 to 0 in 1.5 s, 0 to 5 in 2.5 s, 5 to 0 in 2.5 s.
        Assert.Equal(3f - 2f * Step, heights[0], 5);
        // Searched in the first 200 steps only, because the mover comes down to the bottom again
        // near step 416.
        int bottom = heights.IndexOf(heights.Take(200).Min());
        Assert.InRange(heights[bottom], -2f * Step, 0f);
        // 3 units at 2/64 a step take 96 steps, which is index 95. The range leaves room for
        // passing the end before turning.
        Assert.InRange(bottom, 95, 97);
        int top = heights.IndexOf(heights.Max());
        Assert.InRange(heights[top], 5f, 5f + 2f * Step);
        // 5 units take 160 steps, with one step allowed either way.
        Assert.InRange(top - bottom, 159, 161);
        // The top is reached at about 4 s, so at 5 s the mover is falling. The last step, at 8 s,
        // lies between the second bottom at 6.5 s and the next top at 9 s.
        Assert.True(heights[320] < heights[319], "going down again at 5 s");
        Assert.True(heights[^1] > heights[^2], "and up again at 8 s");
        Assert.All(heights, _ => Assert.Equal(7f, mover.Transform.Position.X));
    }

    [Fact]
    public void A_mover_without_a_body_or_before_init_stays()
    {
        // One mover has its settings but no body to move, the other a body but no settings. Both
        // must stay at height 3 without throwing.
        var bodiless = With<PhysicsPingpongMove>("a", new Vector3(0, 3, 0));
        bodiless.Init(1, 2f, 5f, 0f, PhysicsPingpongMove.MoveNode);
        var idle = With<PhysicsPingpongMove>("b", new Vector3(0, 3, 0));
        idle.Node.AddBehaviour<Rigidbody>();
        FixedSteps(10);
        Assert.Equal((3f, 3f), (bodiless.Transform.Position.Y, idle.Transform.Position.Y));
    }

    [Fact]
    public void The_interface_follower_places_once_or_follows_until_stopped_or_its_target_goes()
    {
        var target = new Node("target");
        target.Transform.Position = new Vector3(4, 5, 6);
        var canvas = new Node("canvas");
        canvas.Transform.Position = new Vector3(0, 0, 100);
        var once = With<WorldUIFollow>("once");
        once.Transform.SetParent(canvas.Transform, false);
        once.Offset = new Vector3(0, 1, 0);
        var follower = With<WorldUIFollow>("follower");
        // Leaves z as the target gives it, so the position can be compared with the target's on
        // all three axes.
        follower.m_isRestZ = false;

        once.Init(target.Transform, false, 1, 2);
        follower.Init(target.Transform, true, 0, 0);
        // World position target + (1, 1, 2), then the local z in the canvas set to 0.
        Assert.Equal(new Vector3(5, 6, 100), once.Transform.Position);
        Assert.Equal(new Vector3(4, 5, 6), follower.Transform.Position);

        target.Transform.Position = new Vector3(-1, -1, -1);
        m_engine.Host.Step();
        Assert.Equal(new Vector3(5, 6, 100), once.Transform.Position);
        Assert.Equal(new Vector3(-1, -1, -1), follower.Transform.Position);

        follower.Stop();
        target.Transform.Position = Vector3.Zero;
        m_engine.Host.Step();
        Assert.Equal(new Vector3(-1, -1, -1), follower.Transform.Position);

        follower.Init(target.Transform, true, 0, 0);
        // The follower meets the destroyed target in its next update and must stop following by
        // itself.
        EngineObject.DestroyImmediate(target);
        m_engine.Host.Step();
        Assert.False(follower.m_isFollow);
    }

    [Fact]
    public void Camera_followers_copy_position_and_size_after_the_frame_until_stopped()
    {
        var leader = With<Camera>("leader", new Vector3(1, 2, 3));
        leader.OrthographicSize = 7f;
        var parent = new Node("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // Passing true keeps the world position, so the local one becomes (1 - 10, 2, 3) = (-9, 2,
        // 3). Local and world then differ, and the checks below can tell which of them was copied.
        leader.Transform.SetParent(parent.Transform, true);
        var position = With<WorldCameraFollow>("follower");
        var size = position.Node.AddBehaviour<Camera>().AddBehaviour<WorldCameraSizeFollow>();

        position.StartFollow(leader.Transform);
        size.StartFollow(leader);
        // StartFollow copies at once, without waiting for a frame. With m_IsLocal untouched, the
        // leader's local position becomes the follower's world position.
        Assert.Equal((leader.Transform.LocalPosition, 7f), (position.Transform.Position, size.m_self!.OrthographicSize));

        leader.Transform.LocalPosition = new Vector3(0, 1, 0);
        leader.OrthographicSize = 9f;
        m_engine.Host.Step();
        Assert.Equal((new Vector3(0, 1, 0), 9f), (position.Transform.Position, size.m_self.OrthographicSize));

        position.m_IsLocal = false;
        m_engine.Host.Step();
        // The world position includes the parent's offset: 10 + 0 = 10.
        Assert.Equal(new Vector3(10, 1, 0), position.Transform.Position);

        position.StopFollow();
        size.StopFollow();
        // Changed only after both have stopped, so the followers must still hold the values of the
        // last followed frame.
        leader.Transform.Position = Vector3.Zero;
        leader.OrthographicSize = 1f;
        m_engine.Host.Step();
        Assert.Equal((new Vector3(10, 1, 0), 9f), (position.Transform.Position, size.m_self.OrthographicSize));
        Assert.Null(position.m_Follow);
    }

    [Fact]
    public void The_look_at_controller_aims_its_component_at_the_target()
    {
        var head = new Node("head");
        head.AddBehaviour<LookAtIK>();
        // Added after the LookAtIK on the same node, which is the component it aims.
        var controller = head.AddBehaviour<LookAtController>();
        var target = new Node("target");
        target.Transform.Position = new Vector3(-3, 0, 0);
        controller.SetLookAtTarget(target.Transform);
        m_engine.Host.Step();
        // Seen from the head at the origin, (-3, 0, 0) lies in the direction (-1, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), head.Transform.Forward) < 1e-4f);
        // Clearing the target keeps the last direction: the head neither swings back nor follows
        // the node that moves next.
        controller.SetLookAtTarget(null);
        target.Transform.Position = new Vector3(0, 0, 5);
        m_engine.Host.Step();
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), head.Transform.Forward) < 1e-4f);
    }

    /// <summary>
    /// With a radius of 0.5 each, two balls touch when their centres are 1 apart.
    /// </summary>
    private static SphereCollider Ball(string name, string tag, Vector3 position)
    {
        var node = new Node(name) { Tag = tag };
        node.Transform.Position = position;
        var ball = node.AddBehaviour<SphereCollider>();
        ball.Radius = 0.5f;
        return ball;
    }

    [Fact]
    public void The_trigger_tells_the_script_of_coins_only()
    {
        var calls = new List<string>();
        var trigger = Ball("player", "Player", new Vector3(0, 0, 0)).AddBehaviour<ColliderTrigger>();
        trigger.Init(4, ScriptFunctions.From(args =>
        {
            calls.Add($"{args[0]}:{args[1]}");
            return null;
        }));
        // 64 units a second are one unit a step, so the coin is at the player's centre after 10
        // steps and past it after 12. Being inside for more than one step still gives a single
        // call. The rock makes the same journey from the other side and gives none.
        Ball("coin_7", ColliderTrigger.CoinTag, new Vector3(10, 0, 0)).AddBehaviour<Rigidbody>().Velocity = new Vector3(-64, 0, 0);
        Ball("rock", "Untagged", new Vector3(-10, 0, 0)).AddBehaviour<Rigidbody>().Velocity = new Vector3(64, 0, 0);
        FixedSteps(12);
        Assert.Equal(["coin_7:4"], calls);

        var silent = Ball("other", "Player", new Vector3(50, 0, 0)).AddBehaviour<ColliderTrigger>();
        // With no function to call, the coin placed inside the trigger must pass without an
        // exception.
        silent.Init(1, null);
        Ball("coin_8", ColliderTrigger.CoinTag, new Vector3(50, 0, 0));
        FixedSteps(2);
        Assert.Equal(["coin_7:4"], calls);
    }

    [Fact]
    public void A_destroyed_trigger_lets_its_script_function_go()
    {
        // The trigger owns the function once Init has taken it: destroying the node also releases
        // the function, so the giver cannot go on using it afterwards.
        var trigger = With<ColliderTrigger>("trigger");
        var function = ScriptFunctions.From(_ => null);
        trigger.Init(1, function);
        Assert.True(function.IsAlive);
        EngineObject.DestroyImmediate(trigger.Node);
        Assert.False(function.IsAlive);
    }
}
