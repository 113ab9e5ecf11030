using Engine.Input;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// The soft guide's touch listener: tells the scripts of every new touch, except one made while the guide's
/// <see cref="Target"/> is the selected node (the player is already doing what the guide points at).
/// </summary>
public sealed class WeakGuideListener : UIEventBase
{
    public Action? OnTouchDown;
    public Node? Target;

    public void SetEnable(bool enable) => Enabled = enable;

    public void SetOnTouch(Action? callback) => OnTouchDown = callback;

    public void SetTarget(Node? target) => Target = target;

    public void SetTargetNull() => Target = null;

    protected override void Update()
    {
        if (Touches.TouchCount == 0 || Touches.GetTouch(0).Phase != TouchPhase.Began)
            return;
        if (Target is null || !ReferenceEquals(EventSystem.Current?.CurrentSelectedObject, Target))
            OnTouchDown?.Invoke();
    }
}
