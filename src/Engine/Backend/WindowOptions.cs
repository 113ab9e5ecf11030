namespace Engine.Backend;

public sealed class WindowOptions
{
    public int Width { get; init; } = 1334;

    public int Height { get; init; } = 750;

    public string Title { get; init; } = "Veltrane";

    /// <summary>Stop after this many frames (0: run until the window is closed); used by scripted runs.</summary>
    public int MaxFrames { get; init; }
}
