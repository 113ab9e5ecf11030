using System.Numerics;

namespace Desktop.Tests;

/// <summary>Where the sample content's launch screens draw, in design units from the window centre (one unit per pixel at 1334 x 750), and their colours.</summary>
internal static class LaunchScreens
{
    public static readonly (byte R, byte G, byte B) LaunchBackground = (23, 41, 69);
    public static readonly (byte R, byte G, byte B) Transition = (15, 18, 26);

    /// <summary>What the window shows where the game draws nothing: the sample game once its scripts closed the transition view.</summary>
    public static readonly (byte R, byte G, byte B) Backdrop = (24, 26, 32);
    public static readonly (byte R, byte G, byte B) NoticeWindow = (33, 38, 51);

    public static readonly Vector2 Corner = new(-600, 330);
    public static readonly (Vector2 Centre, Vector2 Size) Title = (new(0, -200), new(1100, 50));
    public static readonly (Vector2 Centre, Vector2 Size) Bar = (new(0, -260), new(800, 24));
    public static readonly Vector2 InsideNoticeWindow = new(-330, 120);

    /// <summary>The maintenance notice's countdown ("00:00:03"), in the launch screen's yellow.</summary>
    public static readonly (Vector2 Centre, Vector2 Size) NoticeCountdown = (new(0, -65), new(680, 56));

    /// <summary>The launch popup's buttons (its window is centred, 720 by 420).</summary>
    public static readonly Vector2 PopupQuit = new(-165, -140);
    public static readonly Vector2 PopupRetry = new(165, -140);
    public static readonly Vector2 PopupClose = new(325, 175);

    /// <summary>The development error window: its title row (black, one twentieth of the height) and the close button at its left end.</summary>
    public static readonly Vector2 ErrorWindowTitleRow = new(-400, 370);
    public static readonly Vector2 ErrorWindowClose = new(-648, 357);
    public static readonly (Vector2 Centre, Vector2 Size) ErrorWindowTitle = (new(19, 356), new(1290, 36));
    public const int ErrorWindowTitleSize = 750 / 32;

    /// <summary>A press and release of the left button at a point, with real X events, as a hand clicks (the button held a moment).</summary>
    public static void Click(XvfbSession x, string window, Vector2 point)
    {
        x.Run("xdotool", $"mousemove --window {window} {(int)(667 + point.X)} {(int)(375 - point.Y)}");
        x.Run("xdotool", "mousedown 1");
        Thread.Sleep(120);
        x.Run("xdotool", "mouseup 1");
    }
}

/// <summary>A capture read in design units from the window centre.</summary>
internal sealed class LaunchShot(WindowCapture capture)
{
    private const int Tolerance = 12;

    public (byte R, byte G, byte B) At(Vector2 p) => capture.Pixel((int)(667 + p.X), (int)(375 + p.Y));

    public bool Shows(Vector2 p, (byte R, byte G, byte B) colour)
    {
        var c = At(p);
        return Math.Abs(c.R - colour.R) <= Tolerance && Math.Abs(c.G - colour.G) <= Tolerance && Math.Abs(c.B - colour.B) <= Tolerance;
    }

    /// <summary>Text pixels: near white.</summary>
    public int CountLight((Vector2 Centre, Vector2 Size) area) => LightMask(area).Count;

    /// <summary>Where in the area text pixels show, as pixel offsets (y up).</summary>
    public HashSet<(int X, int Y)> LightMask((Vector2 Centre, Vector2 Size) area) => Mask(area, c => c.R > 170 && c.G > 170 && c.B > 170);

    /// <summary>The error window's title text: red.</summary>
    public int CountRed((Vector2 Centre, Vector2 Size) area) => Count(area, c => c.R > 128 && c.G < 100 && c.B < 100);

    /// <summary>The bar's fill: the launch screen's yellow.</summary>
    public int CountFill((Vector2 Centre, Vector2 Size) area) => FillMask(area).Count;

    /// <summary>Where in the area the launch screen's yellow shows (the bar's fill, the countdown's digits), as pixel offsets.</summary>
    public HashSet<(int X, int Y)> FillMask((Vector2 Centre, Vector2 Size) area) => Mask(area, IsFill);

    private static bool IsFill((byte R, byte G, byte B) c) => c.R > 200 && c.G is > 140 and < 220 && c.B < 90;

    private int Count((Vector2 Centre, Vector2 Size) area, Func<(byte R, byte G, byte B), bool> test) => Mask(area, test).Count;

    private HashSet<(int X, int Y)> Mask((Vector2 Centre, Vector2 Size) area, Func<(byte R, byte G, byte B), bool> test)
    {
        var mask = new HashSet<(int X, int Y)>();
        int x0 = (int)(667 + area.Centre.X - area.Size.X / 2), y0 = (int)(375 + area.Centre.Y - area.Size.Y / 2);
        for (int y = y0; y < y0 + (int)area.Size.Y; y++)
        {
            for (int x = x0; x < x0 + (int)area.Size.X; x++)
            {
                if (test(capture.Pixel(x, y)))
                    mask.Add((x - x0, y - y0));
            }
        }
        return mask;
    }
}
