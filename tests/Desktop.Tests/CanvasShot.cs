using System.Numerics;

namespace Desktop.Tests;

/// <summary>A capture read in canvas units from the window centre (the sample draws one unit per pixel).</summary>
internal sealed class CanvasShot(WindowCapture capture)
{
    public static (int X, int Y) ToWindow(Vector2 p) => ((int)(667 + p.X), (int)(375 - p.Y));

    public (byte R, byte G, byte B) At(Vector2 p) => capture.Pixel((int)(667 + p.X), (int)(375 + p.Y));

    public int CountLight(Vector2 centre, Vector2 size) => Count(centre, size, 0, static c => c.R > 180 && c.G > 180 && c.B > 180);

    public int CountDark(Vector2 centre, Vector2 size) => Count(centre, size, 0, static c => c.R < 100 && c.G < 100 && c.B < 100);

    /// <summary>Pixels of the rectangle that are not white: ink of any colour on a white field.</summary>
    public int CountInk(Vector2 centre, Vector2 size) => Count(centre, size, 0, static c => c.R < 200 || c.G < 200 || c.B < 200);

    /// <summary>Pixels of the rectangle within <see cref="SampleWindow.Tolerance"/> of the colour.</summary>
    public int CountNear(Vector2 centre, Vector2 size, Engine.Mathematics.Color colour) => Count(centre, size, 0, c => SampleWindow.Near(c, colour));

    /// <summary>Where in the rectangle light (text) pixels show, as pixel offsets (y up).</summary>
    public HashSet<(int X, int Y)> LightMask(Vector2 centre, Vector2 size)
    {
        var mask = new HashSet<(int X, int Y)>();
        int x0 = (int)(667 + centre.X - size.X / 2), y0 = (int)(375 + centre.Y - size.Y / 2);
        for (int y = y0; y < y0 + (int)size.Y; y++)
        for (int x = x0; x < x0 + (int)size.X; x++)
            if (capture.Pixel(x, y) is { R: > 170, G: > 170, B: > 170 }) mask.Add((x - x0, y - y0));
        return mask;
    }

    /// <summary>The longest horizontal run of pixels passing <paramref name="test"/> in the rectangle, and the canvas point at its middle.</summary>
    public (int Length, Vector2 Middle) LongestRun(Vector2 centre, Vector2 size, Func<(byte R, byte G, byte B), bool> test)
    {
        int x0 = (int)(667 + centre.X - size.X / 2), y0 = (int)(375 + centre.Y - size.Y / 2);
        (int Length, Vector2 Middle) best = (0, default);
        for (int y = y0; y < y0 + (int)size.Y; y++)
        {
            int run = 0;
            for (int x = x0; x < x0 + (int)size.X; x++)
            {
                run = test(capture.Pixel(x, y)) ? run + 1 : 0;
                if (run > best.Length) best = (run, new Vector2(x - run / 2f - 667, y - 375));
            }
        }
        return best;
    }

    /// <summary>Light pixels in a band of the given width just outside the rectangle.</summary>
    public int CountLightInRing(Vector2 centre, Vector2 size, int width) =>
        Count(centre, size + new Vector2(2 * width), width, static c => c.R > 180 && c.G > 180 && c.B > 180);

    private int Count(Vector2 centre, Vector2 size, int ring, Func<(byte R, byte G, byte B), bool> test)
    {
        int count = 0;
        int x0 = (int)(667 + centre.X - size.X / 2), y0 = (int)(375 + centre.Y - size.Y / 2);
        for (int y = y0; y < y0 + (int)size.Y; y++)
        for (int x = x0; x < x0 + (int)size.X; x++)
        {
            bool inner = x >= x0 + ring && x < x0 + (int)size.X - ring && y >= y0 + ring && y < y0 + (int)size.Y - ring;
            if (ring > 0 && inner) continue;
            if (x >= 0 && y >= 0 && x < capture.Width && y < capture.Height && test(capture.Pixel(x, y))) count++;
        }
        return count;
    }
}
