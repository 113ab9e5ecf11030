/*
 * Checks how an emitter creates, moves, blends, pauses and reuses particles, together with the
 * pool behind it and a sprite that tweens by itself. Time advances solely through steps of the
 * host, so ages and positions can be calculated exactly. The pool and the tween engine are shared
 * instances, reset for each test so that nothing carries over. Emitter builds a repeatable source,
 * and the tests read its live and cached particle lists after stepping.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Widgets;
using Engine.Mathematics;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>The interface particle emitter and its particles under the host's clock.</summary>
public sealed class UIParticleSystemTests : HeadlessHostTest
{
    /// <summary>
    /// Half of the 0.1 s between two emissions at ten a second.
    /// </summary>
    private const float Frame = 0.05f;
    private readonly Node m_canvas;

    public UIParticleSystemTests()
        : base("particle-tests-")
    {
        // Particles recycled by an earlier test would otherwise be handed out here and spoil the
        // checks on identity.
        UIParticlePool.ResetInstance();
        ExTween.ResetInstance();
        m_canvas = new Node("Canvas");
        m_canvas.AddBehaviour<Canvas>();
    }

    public override void Dispose()
    {
        // The host goes first, so that no frame runs while the pool is reset and the folder is
        // deleted.
        m_host.Dispose();
        UIParticlePool.ResetInstance();
        Directory.Delete(m_root, recursive: true);
    }

    /// <summary>A point emitter (no rect) sending particles straight up at 100 units a second, ten a second, each living 0.35 s.</summary>
    private UIParticleSystem Emitter(int max)
    {
        var node = new Node("emitter");
        node.Transform.SetParent(m_canvas.Transform, false);
        RectTransform.Of(node).SizeDelta = Vector2.Zero;
        var system = node.AddBehaviour<UIParticleSystem>();
        // A fixed seed keeps the emission the same from run to run.
        system.RandomSource = new Random(3);
        system.m_Angle = 0f;
        system.m_StartSpeed = 100f;
        system.m_StartLifetime = 0.35f;
        system.m_RateOverTime = 10f;
        system.m_MaxParticles = max;
        // Called once the settings above are in place. The colour, size and velocity options can
        // still be set afterwards, before the first particle appears.
        system.Init();
        return system;
    }

    [Fact]
    public void Finished_particles_come_back_for_later_emissions_and_no_more_than_the_maximum_are_made()
    {
        // Ten a second living 0.35 s would want more than three alive at times, so a maximum of 3
        // is reached. Forty frames are 2 s, long enough for each particle to be reused several
        // times.
        var system = Emitter(max: 3);
        var seen = new HashSet<UIEffectSprite>();
        int mostLive = 0;
        for (int i = 0; i < 40; i++)
        {
            m_host.Step(Frame);
            seen.UnionWith(system.m_ParticleList);
            mostLive = Math.Max(mostLive, system.m_ParticleList.Count);
        }
        Assert.Equal(3, system.m_CurrentCount);
        Assert.Equal(3, seen.Count);
        Assert.Equal(3, system.Transform.ChildCount);
        // The range 3 to 3 demands that the limit is both reached and not exceeded.
        Assert.InRange(mostLive, 3, 3);
        Assert.All(system.m_CacheParticleList, p => Assert.False(p.Node.ActiveSelf));
    }

    [Fact]
    public void A_particle_flies_along_its_direction_and_blends_its_colour_and_size_over_its_life()
    {
        // With a maximum of 1, the long step below cannot emit a second particle.
        var system = Emitter(max: 1);
        system.enableColor = true;
        system.m_FinalColor = new Color(0f, 0f, 1f, 0f);
        system.enableSize = true;
        system.m_FinalSize = new Vector2(0, 0);
        system.enableVelocity = true;
        system.m_Velocity = new Vector2(20, 0);
        system.m_Color = Color.Red;
        while (system.m_ParticleList.Count == 0) m_host.Step(Frame);
        var particle = system.m_ParticleList[0];
        // A new particle does not move in the frame that emits it, so the step that follows is its
        // whole age.
        Assert.Equal(Vector2.Zero, particle.RectTransform.AnchoredPosition);
        m_host.Step(0.175f);                                 // half its life
        var p = particle.RectTransform.AnchoredPosition;
        Assert.Equal(3.5f, p.X, 3);                          // 20 a second sideways
        Assert.Equal(17.5f, p.Y, 3);                         // 100 a second up
        // Halfway from red (1, 0, 0, 1) to (0, 0, 1, 0), alpha included. The size below is
        // likewise half of a starting 20 by 20.
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), particle.Color);
        Assert.Equal(new Vector2(10, 10), particle.RectTransform.SizeDelta);
    }

    [Fact]
    public void A_paused_emitter_neither_emits_nor_moves_its_particles()
    {
        var system = Emitter(max: 5);
        while (system.m_ParticleList.Count == 0) m_host.Step(Frame);
        var particle = system.m_ParticleList[0];
        system.Pause();
        var at = particle.RectTransform.AnchoredPosition;
        // Ten frames are 0.5 s, longer than the particle's life: it is still there, so its age
        // stands still as well.
        m_host.StepFrames(10, Frame);
        Assert.Single(system.m_ParticleList);
        Assert.Equal(at, particle.RectTransform.AnchoredPosition);
        system.Resume();
        // 0.15 s is more than one emission interval, and the first particle has not yet reached
        // the end of its life.
        m_host.StepFrames(3, Frame);
        Assert.True(system.m_ParticleList.Count > 1);
    }

    [Fact]
    public void The_pool_hands_out_a_recycled_particle_before_making_one()
    {
        var first = UIParticlePool.Instance.Create();
        UIParticlePool.Instance.Recycle(first);
        Assert.False(first.Node.ActiveSelf);
        Assert.Same(first, UIParticlePool.Instance.Create());
        Assert.True(first.Node.ActiveSelf);
        // The one recycled particle is in use again, so the pool has to make another.
        Assert.NotSame(first, UIParticlePool.Instance.Create());
    }

    [Fact]
    public void An_effect_sprite_tweens_each_enabled_property_to_its_target()
    {
        var node = new Node("effect");
        node.Transform.SetParent(m_canvas.Transform, false);
        var effect = node.AddBehaviour<UIEffectSprite>();
        effect.positionEnable = true;
        effect.m_TargetPosition = new Vector2(100, 50);
        effect.m_PosTimeTotal = 0.5f;
        effect.colorEnable = true;
        effect.m_TargetColor = Color.Black;
        effect.m_ColorTimeTotal = 0.5f;
        // 0.75 s runs past both tweens of 0.5 s: the values must stop exactly at their targets and
        // not overshoot.
        m_host.StepFrames(15, Frame);
        Assert.Equal(new Vector2(100, 50), effect.RectTransform.AnchoredPosition);
        Assert.Equal(Color.Black, effect.Color);
    }
}
