namespace Engine.Animation;

/// <summary>
/// A named moment of a clip; passing it raises the playing component's event with this record. The text argument
/// goes with the call to the named function.
/// </summary>
public sealed record AnimationEvent(float Time, string FunctionName, string StringParameter = "");

/// <summary>
/// A behaviour that answers animation events on its node: the animator hands it every event it passes, and the
/// receiver runs the function the event names, if it has one of that name.
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(AnimationEvent animationEvent);
}
