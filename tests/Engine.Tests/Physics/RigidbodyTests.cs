using System.Numerics;
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    [Fact]
    public void The_fixed_step_moves_the_node_by_its_velocity()
    {
        using var engine = new EngineFixture();
        var body = new Node("body").AddBehaviour<Rigidbody>();
        body.Transform.Position = new Vector3(1, 0, 0);
        body.Velocity = new Vector3(0, 2, -1);
        engine.Host.StepFrames(10, Time.FixedDeltaTime);
        Vector3 moved = body.Transform.Position - new Vector3(1, 0, 0);
        float seconds = moved.Y / 2f;
        Assert.True(seconds > 0f);
        Assert.Equal(new Vector3(0, 2, -1) * seconds, moved);
        body.Velocity = Vector3.Zero;
        Vector3 stopped = body.Transform.Position;
        engine.Host.StepFrames(5, Time.FixedDeltaTime);
        Assert.Equal(stopped, body.Transform.Position);
    }
}
