/*
 * Names the callbacks Behaviour.Invoke dispatches; a value without a case there does nothing.
 */
namespace Engine.Scene;

internal enum BehaviourCallback
{
    Awake,
    OnEnable,
    Start,
    Update,
    LateUpdate,
    FixedUpdate,
    OnDisable,
    OnDestroy,
    ApplicationFocus,
    ApplicationPause,
    ApplicationQuit,
}
