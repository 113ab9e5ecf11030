/*
 * Registers the input listener classes for scripts, then their callback types, as a step of
 * BindInterface that runs once UIEventBase is registered.
 */
using Engine.Scripting;

namespace Veltrane.GameFramework;

public static partial class ScriptBindings
{
    /// <summary>The event-trigger, touch, 2D click and gesture listeners and their callback types.</summary>
    private static void BindListeners(LuaRuntime state)
    {
        RegisterClasses(state, typeof(EventTriggerListener), typeof(ClickListener2D), typeof(ClickInteractive), typeof(ButtonLong),
            typeof(InteractiveSlide), typeof(ImagePolygonClick));
        state.RegisterClass(typeof(TouchListener));
        // The nested delegate types follow the listener classes that declare them, which keeps
        // declaring types ahead of nested ones.
        state.RegisterDelegate<EventTriggerListener.VoidDelegate>();
        state.RegisterDelegate<TouchListener.GestureHandler>();
        state.RegisterDelegate<ClickListener2D.EventDelegate>();
        state.RegisterDelegate<ClickInteractive.ClickTargetHandler>();
        state.RegisterDelegate<InteractiveSlide.SlideEndHandler>();
        state.RegisterDelegate<Action<int>>();
    }
}
