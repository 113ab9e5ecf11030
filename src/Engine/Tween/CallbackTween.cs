namespace Engine.Tween;

/// <summary>A tween with no value: it waits its delay and completes; the delayed call.</summary>
internal sealed class CallbackTween : Tweener
{
    public CallbackTween()
        : base(0f)
    {
    }

    protected override void Capture()
    {
    }

    protected override void Apply(float progress)
    {
    }
}
