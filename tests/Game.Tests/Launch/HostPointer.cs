using System.Numerics;
using Engine.Backend;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.Launch;

/// <summary>A player's pointer on the headless host: where a widget shows on screen, and a click there delivered through the host's input.</summary>
internal static class HostPointer
{
    /// <summary>The centre of the widget's rectangle in screen pixels (bottom-left origin) under a screen-overlay canvas.</summary>
    public static Vector2 ScreenCentre(Behaviour widget)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.Of(widget.Node).GetWorldCorners(corners);
        return RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) / 2);
    }

    /// <summary>Whether the widget's centre lies on the screen and the event system's topmost hit there belongs to it.</summary>
    public static bool IsPressable(Behaviour widget)
    {
        Vector2 centre = ScreenCentre(widget);
        if (centre.X < 0 || centre.Y < 0 || centre.X > Screen.Width || centre.Y > Screen.Height || EventSystem.Current is not { } events)
            return false;
        var hits = new List<RaycastResult>();
        events.RaycastAll(new PointerEventData(events) { Position = centre }, hits);
        return hits.Count > 0 && hits[0].Node!.Transform.IsChildOf(widget.Transform);
    }

    /// <summary>Presses the left button at <paramref name="screen"/> in one frame and releases it in the next.</summary>
    public static void ClickAt(HeadlessHost host, Vector2 screen, Action frame)
    {
        host.Input.PointerPosition = screen;
        host.Input.SetPointerButton(0, true);
        frame();
        host.Input.SetPointerButton(0, false);
        frame();
    }
}
