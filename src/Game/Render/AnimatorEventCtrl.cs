using Engine;
using Engine.Animation;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>One named event set in the editor: where in which clip it fires, and who listens.</summary>
public sealed class AnimatorEventData
{
    public string eventName = "";

    /// <summary>Name of a clip of the animator's controller.</summary>
    public string animationName = "";

    /// <summary>Seconds into the clip.</summary>
    public float triggerTime;
    public WidgetEvent? _event;
}

/// <summary>
/// Adds its named events to the clips of its node's animator when created, and passes each to the listeners set
/// for it. The events belong to that animator alone and are added once per clip, so several behaviours over the
/// same (shared) clips do not multiply them.
/// </summary>
public sealed class AnimatorEventCtrl : Behaviour, IAnimationEventReceiver
{
    public const string EventFunction = "DoEventFunc";

    public Animator? animator;
    public List<AnimatorEventData>? eventData;

    public void DoEventFunc(string eventName)
    {
        EngineLog.Info("eventName   " + eventName);
        foreach (var data in eventData ?? [])
        {
            if (string.Equals(data.eventName, eventName, StringComparison.Ordinal)) data._event?.Invoke();
        }
    }

    public void OnAnimationEvent(AnimationEvent animationEvent)
    {
        if (string.Equals(animationEvent.FunctionName, EventFunction, StringComparison.Ordinal)) DoEventFunc(animationEvent.StringParameter);
    }

    protected override void Awake()
    {
        if (!IsAlive(animator)) animator = GetBehaviour<Animator>();
        if (eventData is not { Count: > 0 } || animator?.Controller is not { } controller) return;
        foreach (var data in eventData)
        {
            foreach (var state in controller.States)
            {
                if (string.Equals(state.Clip.Name, data.animationName, StringComparison.Ordinal))
                    animator.AddEvent(state.Clip, new AnimationEvent(data.triggerTime, EventFunction, data.eventName));
            }
        }
    }
}
