namespace Desktop.Tests;

/// <summary>
/// Runs the game as a player starts it (no scene option): once the launch is done the sample scripts load the
/// world map and put a fog, a territory square and the neighbours' names on it. In a private X server the test
/// reads pixels while it drags the map across a kingdom border, zooms out with the wheel and clicks back in.
/// </summary>
public sealed class WorldWindowTests : IDisposable
{
    // The scene's camera rig starts over grid (312, 160) of kingdom tile (0, 0), the kingdom border x = 320 in view,
    // with an orthographic size of 8 in a 1334 x 750 window.
    private const float StartX = 312, StartZ = 160, PixelsPerGrid = 750f / 16f;
    private const int Tolerance = 14;
    // The fog template of flag 3 tints with this colour at alpha 0.55; the border lines are this yellow.
    private static readonly (float R, float G, float B) FogTint = (0.35f * 255, 0.2f * 255, 0.55f * 255);
    private const float FogAlpha = 0.55f;
    private static readonly (int R, int G, int B) BorderYellow = (255, 217, 51);
    private static readonly (int R, int G, int B) Red = (255, 0, 0), Blue = (0, 0, 255), KingdomWater = (64, 120, 224);

    private readonly string m_folder = Directory.CreateTempSubdirectory("world-window-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private static (int X, int Y) Pixel(float gx, float gz) =>
        ((int)MathF.Round(667 + (gx - StartX) * PixelsPerGrid), (int)MathF.Round(375 + (gz - StartZ) * PixelsPerGrid));

    [Fact]
    public void The_world_map_pans_across_a_kingdom_border_zooms_out_to_the_kingdom_map_and_back()
    {
        using var server = UpdateServer.Start();
        using var x = XvfbSession.Start();
        using var client = ClientProcess.Start(x.Display, Path.Combine(m_folder, "data"), server.Arguments());
        Assert.True(client.WaitForOutput("world map configured", TimeSpan.FromSeconds(90)), client.Output);

        // The territory square the script sent (centred on grid (306, 162)): opaque red left, opaque blue right,
        // and a transparent top row that leaves the fogged ground visible.
        Assert.True(Poll(x, shot => Near(shot.Pixel(Pixel(303.5f, 160).X, Pixel(303.5f, 160).Y), Red)), $"the red territory texels are drawn; {client.Output}");
        WindowCapture before = Capture(x);
        Assert.True(Near(before.Pixel(Pixel(308.5f, 160).X, Pixel(308.5f, 160).Y), Blue), $"blue territory texels, found {before.Pixel(Pixel(308.5f, 160).X, Pixel(308.5f, 160).Y)}");
        (byte R, byte G, byte B) topRow = before.Pixel(Pixel(303.5f, 165.5f).X, Pixel(303.5f, 165.5f).Y);
        Assert.True(topRow.G < 160 && topRow.R > 40, $"the transparent green row shows the ground under it, found {topRow}");

        int borderBefore = BorderColumn(before, 200);
        Assert.InRange(borderBefore, Pixel(320, 0).X - 4, Pixel(320, 0).X + 4);
        (int R, int G, int B) fogged = Patch(before, (700, 200));
        (int R, int G, int B) outsideBefore = Patch(before, (1200, 200));

        // A drag of 560 pixels to the left carries the camera over the border into kingdom tile (1, 0).
        string window = x.Run("xdotool", "search --name Veltrane").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        const int drag = -560;
        Drag(x, window, (900, 200), drag);
        Assert.True(Poll(x, shot => Math.Abs(BorderColumn(shot, 200) - (borderBefore + drag)) <= 3),
            $"the border moved with the pointer to {borderBefore + drag}, found {BorderColumn(Capture(x), 200)}");
        WindowCapture after = Capture(x);
        Assert.True(Near(Patch(after, (1200 + drag, 200)), outsideBefore), $"the ground right of the border is under the pointer again: {outsideBefore} then {Patch(after, (1200 + drag, 200))}");
        // Kingdom tile (1, 0) has no fog: the same ground left of the border now shows untinted, and the tint before
        // was the fog colour laid over it.
        (int R, int G, int B) plain = Patch(after, (700 + drag, 200));
        var expected = ((int)(FogAlpha * FogTint.R + (1 - FogAlpha) * plain.R), (int)(FogAlpha * FogTint.G + (1 - FogAlpha) * plain.G), (int)(FogAlpha * FogTint.B + (1 - FogAlpha) * plain.B));
        Assert.True(Near(fogged, expected), $"the fog tinted the kingdom's ground: {fogged}, expected {expected} over {plain}");

        // The wheel zooms out through the dead band to the kingdom map: its quad texture shows the sample's water
        // chunk, and the left neighbour's name is written in dark letters over the snow chunk.
        (int X, int Y) nameBox = (877, 375);
        Assert.True(DarkPixels(after, nameBox) < 40, "no name shows while zoomed in");
        x.Run("xdotool", $"mousemove --window {window} 667 375");
        (int X, int Y) water = (1102, 225);
        bool zoomedOut = false;
        for (int notch = 0; notch < 3 && !zoomedOut; notch++)
        {
            // One notch normally leaves the dead band towards the kingdom map; a short frame may need a second.
            x.Run("xdotool", "click 5");
            zoomedOut = Poll(x, shot => Near(shot.Pixel(water.X, water.Y), KingdomWater) && DarkPixels(shot, nameBox) > 150, seconds: 4);
        }
        Assert.True(zoomedOut, $"zoomed out: water of the kingdom texture {Capture(x).Pixel(water.X, water.Y)}, {DarkPixels(Capture(x), nameBox)} dark name pixels");

        // A click returns to size 5: the border (local x 320, 3.95 grids left of the camera) is then 296 pixels
        // left of the centre.
        // Held for a few frames: a press and release inside one frame is no tap for the gesture library.
        x.Run("xdotool", "mousedown 1");
        Thread.Sleep(120);
        x.Run("xdotool", "mouseup 1");
        int border = 667 - (int)MathF.Round((323.95f - 320f) * 750f / 10f);
        Assert.True(Poll(x, shot => Math.Abs(BorderColumn(shot, 200) - border) <= 4 && !Near(shot.Pixel(water.X, water.Y), KingdomWater)),
            $"back at size 5 the border is at {border}, found {BorderColumn(Capture(x), 200)}");

        client.Terminate();
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);
    }

    private WindowCapture Capture(XvfbSession x) => WindowCapture.Take(x, "Veltrane", m_folder);

    /// <summary>A left drag, held at each end long enough for a frame to see where it began and ended.</summary>
    private static void Drag(XvfbSession x, string window, (int X, int Y) from, int dx)
    {
        x.Run("xdotool", $"mousemove --window {window} {from.X} {749 - from.Y}");
        x.Run("xdotool", "mousedown 1");
        Thread.Sleep(200);
        for (int step = 1; step <= 10; step++)
        {
            x.Run("xdotool", $"mousemove --window {window} {from.X + dx * step / 10} {749 - from.Y}");
            Thread.Sleep(40);
        }
        Thread.Sleep(200);
        x.Run("xdotool", "mouseup 1");
    }

    private bool Poll(XvfbSession x, Func<WindowCapture, bool> condition, int seconds = 15)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition(Capture(x))) return true;
            Thread.Sleep(150);
        }
        return false;
    }

    // The middle of the run of border-yellow pixels on a row; -1 when the row shows none.
    private static int BorderColumn(WindowCapture shot, int y)
    {
        var columns = Enumerable.Range(0, shot.Width).Where(c => Near(shot.Pixel(c, y), BorderYellow)).ToArray();
        return columns.Length == 0 ? -1 : (columns[0] + columns[^1]) / 2;
    }

    // Letter pixels of a name: dark in every channel, in a box around where the name is centred.
    private static int DarkPixels(WindowCapture shot, (int X, int Y) centre) =>
        Enumerable.Range(-130, 261).Sum(dx => Enumerable.Range(-22, 45).Count(dy =>
        {
            var p = shot.Pixel(centre.X + dx, centre.Y + dy);
            return p.R < 90 && p.G < 90 && p.B < 110;
        }));

    // The most common colour of a small patch, so a stray item sprite does not decide a ground colour.
    private static (int R, int G, int B) Patch(WindowCapture shot, (int X, int Y) centre) =>
        Enumerable.Range(-6, 13).SelectMany(dx => Enumerable.Range(-6, 13).Select(dy => shot.Pixel(centre.X + dx, centre.Y + dy)))
            .GroupBy(c => c).OrderByDescending(g => g.Count()).Select(g => ((int)g.Key.R, (int)g.Key.G, (int)g.Key.B)).First();

    private static bool Near((byte R, byte G, byte B) a, (int R, int G, int B) b) => Near(((int)a.R, (int)a.G, (int)a.B), b);

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) <= Tolerance && Math.Abs(a.G - b.G) <= Tolerance && Math.Abs(a.B - b.B) <= Tolerance;
}
