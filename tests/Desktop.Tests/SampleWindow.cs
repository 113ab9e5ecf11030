using System.Numerics;
using Engine.Mathematics;

namespace Desktop.Tests;

/// <summary>
/// The client's window in a private X server, driven and read in canvas units from its centre: pointer moves and
/// presses through xdotool, captures until a condition holds.
/// </summary>
internal sealed class SampleWindow(XvfbSession x, string window, string folder)
{
    public const int Tolerance = 24;

    public static SampleWindow Find(XvfbSession x, string folder) =>
        new(x, x.Run("xdotool", "search --name Veltrane").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0], folder);

    public string Id => window;

    public void Mouse(string action, Vector2 canvasPoint)
    {
        var (px, py) = CanvasShot.ToWindow(canvasPoint);
        x.Run("xdotool", $"{action} --window {window} {px} {py}");
    }

    /// <summary>A click held long enough for a frame to see the button down (the window host samples it once per frame).</summary>
    public void Press()
    {
        x.Run("xdotool", "mousedown 1");
        Thread.Sleep(150);
        x.Run("xdotool", "mouseup 1");
    }

    /// <summary>Moves there, lets a few frames see the pointer arrive (as a person's hand does), then presses.</summary>
    public void Click(Vector2 canvasPoint)
    {
        Mouse("mousemove", canvasPoint);
        Thread.Sleep(100);
        Press();
    }

    public CanvasShot Capture() => new(WindowCapture.Take(x, "Veltrane", folder));

    /// <summary>Captures until the condition holds (frames take a moment to show input), for at most a few seconds or <paramref name="within"/>.</summary>
    public bool Poll(Func<CanvasShot, bool> condition, TimeSpan? within = null)
    {
        var deadline = DateTime.UtcNow + (within ?? TimeSpan.FromSeconds(5));
        while (DateTime.UtcNow < deadline)
        {
            if (condition(Capture())) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    public static bool Near((byte R, byte G, byte B) a, Color expected)
    {
        var (r, g, b, _) = expected.ToBytes();
        return Math.Abs(a.R - r) <= Tolerance && Math.Abs(a.G - g) <= Tolerance && Math.Abs(a.B - b) <= Tolerance;
    }
}
