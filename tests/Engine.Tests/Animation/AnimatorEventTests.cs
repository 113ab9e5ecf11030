/*
 * Checks how animation events reach a behaviour on the animator's node, and how events are read
 * from clip JSON. Player builds a node with an Animator and an EventNotes; stepping the host plays
 * the clip, and EventNotes collects the text of the events sent to it.
 */
using Engine.Animation;
using Engine.Scene;

namespace Engine.Tests.Animation;

/// <summary>Receives the animation events of its node and notes the ones that name its function.</summary>
public sealed class EventNotes : Behaviour, IAnimationEventReceiver
{
    public List<string> Heard { get; } = [];

    public void OnAnimationEvent(AnimationEvent animationEvent)
    {
        if (animationEvent.FunctionName == "Note") Heard.Add(animationEvent.StringParameter);
    }
}

[Collection("Engine")]
public sealed class AnimatorEventTests : IDisposable
{
    private readonly EngineFixture m_engine = new();

    public void Dispose() => m_engine.Dispose();

    private static (Animator Animator, EventNotes Notes) Player(AnimationClip clip)
    {
        var controller = new AnimatorController();
        controller.AddState("walk", clip);
        var node = new Node("player");
        var animator = node.AddBehaviour<Animator>();
        animator.Controller = controller;
        return (animator, node.AddBehaviour<EventNotes>());
    }

    [Fact]
    public void Events_added_to_one_animator_fire_only_there_with_their_text_in_time_order_among_the_clips_own()
    {
        var clip = new AnimationClip("walk", 1f, loop: true);
        clip.AddEvent(new AnimationEvent(0.5f, "Note", "clip half"));
        var (first, firstNotes) = Player(clip);
        var (_, secondNotes) = Player(clip);

        Assert.True(first.AddEvent(clip, new AnimationEvent(0.7f, "Note", "own late")));
        Assert.True(first.AddEvent(clip, new AnimationEvent(0.25f, "Note", "own early")));
        // An event equal to one this animator already has is refused with false, so "own early" is
        // heard once.
        Assert.False(first.AddEvent(clip, new AnimationEvent(0.25f, "Note", "own early")));
        first.AddEvent(clip, new AnimationEvent(0.3f, "Other", "not mine"));
        // 90 steps of 0.01 s reach 0.9 s: past the last event at 0.7 s but short of the loop at 1
        // s, so nothing fires twice.
        m_engine.Host.StepFrames(90, 0.01f);

        Assert.Equal(["own early", "clip half", "own late"], firstNotes.Heard);
        Assert.Equal(["clip half"], secondNotes.Heard);
        Assert.Single(clip.Events);
    }

    [Fact]
    public void A_clip_file_event_carries_its_text()
    {
        // "Bare" has no "text", which is read as an empty string and not as null.
        var clip = AnimationClip.Parse("c", """{ "version": 1, "length": 1, "events": [ { "time": 0.5, "function": "Note", "text": "step" }, { "time": 0.6, "function": "Bare" } ] }"""u8);
        Assert.Equal([new AnimationEvent(0.5f, "Note", "step"), new AnimationEvent(0.6f, "Bare", "")], clip.Events);
    }
}
