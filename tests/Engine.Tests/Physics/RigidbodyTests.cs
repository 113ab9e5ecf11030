/*
 * Checks how a Rigidbody moves its node in fixed steps: by linear and angular velocity, with
 * frozen axes, into and out of sleep, through MovePosition, and as triggers and rays see it. A
 * test builds a node with Body, sets velocities or constraints, advances the engine with
 * FixedSteps and compares the transform with a value worked out by hand. The constructor gives
 * Time.FixedDeltaTime the same Step that FixedSteps passes as the frame time, so a count of frames
 * is also a count of fixed steps.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Physics;

public sealed class RigidbodyTests : IDisposable
{
    // A binary fraction: the host's clock and the fixed-step accumulator hold it exactly, so every frame is one step.
    private const float Step = 1f / 64f;

    private readonly EngineFixture m_engine = new();

    /// <summary>
    /// Field initializers run before this body, so the fixture already exists when the static step
    /// length is set.
    /// </summary>
    public RigidbodyTests() => Time.FixedDeltaTime = Step;

    public void Dispose() => m_engine.Dispose();

    private void FixedSteps(int count) => m_engine.Host.StepFrames(count, Step);

    private static Rigidbody Body(Vector3 position)
    {
        var node = new Node("body");
        node.Transform.Position = position;
        return node.AddBehaviour<Rigidbody>();
    }

    /// <summary>
    /// Counts FixedUpdate calls, which tells a wrong number of steps apart from a wrong move per
    /// step.
    /// </summary>
    private sealed class StepCounter : Behaviour
    {
        public int Steps;

        protected override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void Each_fixed_step_moves_the_node_by_its_velocity()
    {
        var body = Body(new Vector3(1, 0, 0));
        var counter = body.AddBehaviour<StepCounter>();
        body.Velocity = new Vector3(0, 2, -1);
        FixedSteps(10);
        Assert.Equal(10, counter.Steps);
        // Ten steps of 1/64 s shift the node by (0, 0.3125, -0.15625). These are binary fractions,
        // so exact equality holds without a tolerance.
        Assert.Equal(new Vector3(1, 0, 0) + new Vector3(0, 2, -1) * (10 * Step), body.Transform.Position);
        body.Velocity = Vector3.Zero;
        Vector3 stopped = body.Transform.Position;
        FixedSteps(5);
        Assert.Equal(stopped, body.Transform.Position);
    }

    [Fact]
    public void Angular_velocity_turns_the_node_about_world_axes()
    {
        var body = Body(Vector3.Zero);
        body.AngularVelocity = new Vector3(0, MathF.PI / 2f, 0);
        FixedSteps(64);
        // A quarter turn about y in one second takes forward (0, 0, 1) to (1, 0, 0).
        Vector3 forward = body.Transform.Forward;
        Assert.Equal(1f, forward.X, 4);
        Assert.Equal(0f, forward.Z, 4);
    }

    /// <summary>
    /// The last column is used twice: as the displacement per second and as the velocity read back
    /// afterwards. A frozen position axis must therefore lose its velocity component too, while
    /// FreezeRotation leaves linear motion alone.
    /// </summary>
    public static TheoryData<RigidbodyConstraints, Vector3, Vector3> FrozenAxes() => new()
    {
        { RigidbodyConstraints.FreezePositionY, new Vector3(1, 2, 3), new Vector3(1, 0, 3) },
        { RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ, new Vector3(1, 2, 3), new Vector3(0, 2, 0) },
        { RigidbodyConstraints.FreezePosition, new Vector3(1, 2, 3), Vector3.Zero },
        { RigidbodyConstraints.FreezeRotation, new Vector3(1, 2, 3), new Vector3(1, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(FrozenAxes))]
    public void Frozen_axes_do_not_move(RigidbodyConstraints constraints, Vector3 velocity, Vector3 moved)
    {
        var body = Body(Vector3.Zero);
        body.Constraints = constraints;
        body.Velocity = velocity;
        FixedSteps(8);
        Assert.Equal(moved * (8 * Step), body.Transform.Position);
        Assert.Equal(moved, body.Velocity);
    }

    [Fact]
    public void A_frozen_rotation_axis_does_not_turn_while_the_others_do()
    {
        var body = Body(Vector3.Zero);
        body.Constraints = RigidbodyConstraints.FreezeRotationY;
        body.AngularVelocity = new Vector3(0, 3, 0);
        FixedSteps(8);
        // The whole spin was about the frozen axis, so the rotation stays exactly the identity,
        // and the second half starts from an unturned node.
        Assert.Equal(Quaternion.Identity, body.Transform.Rotation);
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        body.AngularVelocity = new Vector3(2, 2, MathF.PI / 2f);
        FixedSteps(64);
        // Only the quarter turn about z is left: right (1, 0, 0) becomes up (0, 1, 0).
        Assert.Equal(1f, body.Transform.Right.Y, 4);
    }

    [Fact]
    public void A_body_slower_than_its_sleep_threshold_falls_asleep_until_it_is_moved_again()
    {
        // Energy 0.5 * 0.05^2 = 0.00125: under the default threshold, over a threshold of 0.0005.
        var sleepy = Body(Vector3.Zero);
        var awake = Body(Vector3.Zero);
        awake.SleepThreshold = 0.0005f;
        sleepy.Velocity = awake.Velocity = new Vector3(0.05f, 0, 0);
        FixedSteps(4);
        Assert.True(sleepy.IsSleeping);
        // The slow body still makes one step's move, 0.05 / 64 = 0.00078125, and then stands with
        // its velocity zeroed. The other one keeps moving for all four steps.
        Assert.Equal((Vector3.Zero, 0.05f * Step), (sleepy.Velocity, sleepy.Transform.Position.X));
        Assert.False(awake.IsSleeping);
        Assert.Equal(0.05f * 4 * Step, awake.Transform.Position.X, 6);

        // Setting a velocity wakes the body at once, before a step runs. The next step adds 1/64
        // to the earlier 0.00078125, giving 0.01640625.
        sleepy.Velocity = new Vector3(1, 0, 0);
        Assert.False(sleepy.IsSleeping);
        FixedSteps(1);
        Assert.Equal(0.05f * Step + Step, sleepy.Transform.Position.X, 6);
    }

    [Fact]
    public void MovePosition_puts_the_body_there_at_the_next_step_in_place_of_its_velocity_move()
    {
        var body = Body(Vector3.Zero);
        body.Velocity = new Vector3(1, 0, 0);
        body.MovePosition(new Vector3(5, 5, 5));
        // The call only records a target: the transform must not change until the next fixed step
        // consumes it.
        Assert.Equal(Vector3.Zero, body.Transform.Position);
        FixedSteps(1);
        Assert.Equal(new Vector3(5, 5, 5), body.Transform.Position);
        FixedSteps(1);
        Assert.Equal(new Vector3(5 + Step, 5, 5), body.Transform.Position);

        body.Constraints = RigidbodyConstraints.FreezePositionY;
        body.MovePosition(new Vector3(0, 0, 0));
        FixedSteps(1);
        // X and z take the target, y keeps its 5 because it is frozen, and the velocity of 1 along
        // x adds nothing in this step.
        Assert.Equal(new Vector3(0, 5, 0), body.Transform.Position);
    }

    private sealed class EnterLog : Behaviour, ITriggerListener
    {
        public List<string> Entered { get; } = new();

        public void OnTriggerEnter(TriggerContact contact) => Entered.Add(contact.OtherNode.Name);
    }

    [Fact]
    public void A_moving_body_enters_triggers_and_is_hit_by_rays_where_it_has_moved_to()
    {
        var zone = new Node("zone");
        zone.Transform.Position = new Vector3(2.5f, 0, 0);
        zone.AddBehaviour<BoxCollider>().Size = new Vector3(1, 1, 1);
        var log = zone.AddBehaviour<EnterLog>();
        var body = Body(Vector3.Zero);
        var sphere = body.AddBehaviour<SphereCollider>();
        sphere.Radius = 0.25f;
        sphere.IsTrigger = false;
        body.Velocity = new Vector3(4, 0, 0);

        // The zone spans x from 2 to 3. Sixteen steps at speed 4 bring the body to x = 1, its
        // sphere reaching 1.25; sixteen more bring it to x = 2, reaching 2.25 and so inside.
        FixedSteps(16);
        Assert.Empty(log.Entered);
        FixedSteps(16);
        Assert.Equal(["body"], log.Entered);

        body.Velocity = Vector3.Zero;
        var ray = new Ray(new Vector3(2, 10, 0), new Vector3(0, -1, 0));
        // No step runs after the last move, so the ray has to find the sphere where that move left
        // it. Cast down from y = 10 at x = 2, it meets the sphere's top at y = 0.25.
        Assert.True(Physics3D.Raycast(ray, out RaycastHit hit));
        Assert.Same(sphere, hit.Collider);
        Assert.Equal(10f - 0.25f, hit.Distance, 4);
    }
}
