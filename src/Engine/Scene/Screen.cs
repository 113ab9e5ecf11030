namespace Engine.Scene;

/// <summary>The size of the screen (the window's drawable area) in pixels, set by the host.</summary>
public static class Screen
{
    public const int NeverSleep = -1;

    public static int Width { get; internal set; } = 1334;

    public static int Height { get; internal set; } = 750;

    /// <summary>Seconds without input before the display may dim; the desktop host has nothing to dim, so it is only kept.</summary>
    public static int SleepTimeout { get; set; } = 0;

    internal static void SetSize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
