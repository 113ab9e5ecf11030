/*
 * Checks how Touches turns the mouse into finger 0, and left Alt into a mirrored finger 1 while
 * pinch simulation is on. Each test sets input on its own host and steps a frame before reading
 * Touches, because phases and deltas are worked out per frame.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Widgets;

public sealed class TouchesTests
{
    [Fact]
    public void The_mouse_is_finger_zero_from_press_to_release()
    {
        using var engine = new EngineFixture();
        var host = engine.Host;
        host.Input.PointerPosition = new Vector2(100, 100);
        host.Input.SetPointerButton(0, true);
        host.Step();
        Assert.Equal(new Touch(0, new(100, 100), Vector2.Zero, TouchPhase.Began), Touches.GetTouch(0));
        host.Input.PointerPosition = new Vector2(110, 100);
        host.Step();
        Assert.Equal(TouchPhase.Moved, Touches.GetTouch(0).Phase);
        Assert.Equal(new Vector2(10, 0), Touches.GetTouch(0).DeltaPosition);
        host.Input.SetPointerButton(0, false);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Touches.GetTouch(0).Phase);
        // An ended touch stays readable for one frame and is gone in the next.
        host.Step();
        Assert.Equal(0, Touches.TouchCount);
    }

    [Fact]
    public void Alt_adds_a_mirrored_second_finger_only_when_pinch_simulation_is_on()
    {
        using var engine = new EngineFixture();
        var host = engine.Host;
        host.Input.SetKey(Key.LeftAlt, true);
        host.Input.PointerPosition = new Vector2(767, 375);
        host.Input.SetPointerButton(0, true);
        host.Step();
        Assert.Equal(1, Touches.TouchCount);

        Touches.SimulatePinch = true;
        // The button is released and pressed again so that both fingers begin in the same frame.
        host.Input.SetPointerButton(0, false);
        host.Step();
        host.Input.SetPointerButton(0, true);
        host.Step();
        Assert.Equal(2, Touches.TouchCount);
        // The mirror point is the screen centre, (667, 375): 767 is 100 to its right, so the
        // second finger is at 567.
        Assert.Equal(new Vector2(567, 375), Touches.GetTouch(1).Position);
        Assert.Equal(TouchPhase.Began, Touches.GetTouch(1).Phase);
        host.Input.PointerPosition = new Vector2(817, 375);
        host.Step();
        // 817 mirrors to 517, 300 pixels away.
        Assert.Equal(300f, Vector2.Distance(Touches.GetTouch(0).Position, Touches.GetTouch(1).Position), 3);
        host.Input.SetKey(Key.LeftAlt, false);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Touches.GetTouch(1).Phase);
    }
}
