/*
 * Checks particle counts against emission rate, lifetime, simulation speed, duration and the
 * particle cap. Simulate advances a system by a given time without the host, so the counts can be
 * worked out by hand; the second test also steps the host once the system has stopped.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Scene;

namespace Engine.Tests.Animation;

public sealed class ParticleSystemTests
{
    [Fact]
    public void Particles_are_emitted_at_the_rate_live_their_lifetime_and_the_simulation_speed_scales_both()
    {
        using var engine = new EngineFixture();
        var system = new Node("fx").AddBehaviour<ParticleSystem>();
        system.EmissionRate = 10f;
        system.Main.StartLifetime = 1f;
        system.Main.StartSpeed = 2f;
        system.ShapeAngle = 0f;
        system.Simulate(0.55f);
        Assert.Equal(5, system.ParticleCount);
        Assert.True(system.Bounds.Max.Y > 0.5f);
        // At 2.55 s the particles from the last second are alive: 10 per second for 1 s makes 10.
        system.Simulate(2f);
        Assert.Equal(10, system.ParticleCount);

        system.Main.SimulationSpeed = 0.5f;
        system.Stop();
        // The ten left are 0.05 to 0.95 seconds old; half the speed ages them by 0.75.
        system.Simulate(1.5f);
        // After ageing by 0.75 s, those that were 0.05 and 0.15 s old are still under the 1 s
        // lifetime.
        Assert.Equal(2, system.ParticleCount);
        system.Simulate(1.5f);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_after_its_duration_and_the_maximum_caps_the_count()
    {
        using var engine = new EngineFixture();
        var system = new Node("fx").AddBehaviour<ParticleSystem>();
        system.Main.Loop = false;
        system.Main.Duration = 1f;
        system.Main.MaxParticles = 3;
        system.EmissionRate = 100f;
        // The rate alone would give 50 particles in this time, so the cap decides the count.
        system.Simulate(0.5f);
        Assert.Equal(3, system.ParticleCount);
        // The total of 1.1 s passes the one-second duration.
        system.Simulate(0.6f);
        Assert.False(system.IsPlaying);
        system.Main.StartColor = new Mathematics.Color(1, 0, 0, 1);
        engine.Host.StepFrames(3);
        Assert.True(system.ParticleCount <= 3);
    }
}
