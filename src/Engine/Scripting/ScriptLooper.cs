using Engine.Scene;

namespace Engine.Scripting;

/// <summary>
/// Drives the beats of a runtime's base scripts from the frame loop: the frame beat with the scaled and
/// unscaled frame times, the after-frame beat followed by the release of dropped references, and the
/// fixed-step beat. Lives on a persistent node; pointed at each new runtime after a restart.
/// </summary>
public sealed class ScriptLooper : Behaviour
{
    public LuaRuntime? Runtime { get; set; }

    protected override void Update()
    {
        if (Runtime is { IsDisposed: false } runtime)
            runtime.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (Runtime is { IsDisposed: false } runtime)
            runtime.LateUpdate();
    }

    protected override void FixedUpdate()
    {
        if (Runtime is { IsDisposed: false } runtime)
            runtime.FixedUpdate(Time.FixedDeltaTime);
    }
}
