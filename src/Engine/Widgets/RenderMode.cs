namespace Engine.Widgets;

public enum RenderMode
{
    /// <summary>Drawn over everything after the cameras, in screen pixels.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Placed in front of its camera at the plane distance, filling the view, drawn by that camera.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>A rectangle in the world, drawn by its camera (the main camera when none is set).</summary>
    WorldSpace = 2,
}
