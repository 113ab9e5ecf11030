namespace Desktop.Tests;

/// <summary>
/// Runs the game with the sample terrain (<c>--world terrain</c>) in a private X server: the ground shows each
/// chunk's own colour and a blend at their border, a lake's inner grid shows the water material its ground picks,
/// and a left drag moves the map with the pointer.
/// </summary>
public sealed class TerrainWindowTests : IDisposable
{
    // The sample's camera: centred on world (80, 40), an orthographic view 48 grids high in a 1334 x 750 window.
    private const float CentreX = 80, CentreZ = 40, PixelsPerGrid = 750f / 48f;
    private const int Tolerance = 12;
    private static readonly (int R, int G, int B) Land = (194, 158, 102), Grass = (89, 178, 71), InnerWater = (26, 184, 255);

    private readonly string m_folder = Directory.CreateTempSubdirectory("terrain-window-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private static (int X, int Y) Pixel(float wx, float wz) =>
        ((int)MathF.Round(667 + (wx - CentreX) * PixelsPerGrid), (int)MathF.Round(375 + (wz - CentreZ) * PixelsPerGrid));

    [Fact]
    public void The_sample_terrain_shows_its_grounds_their_blend_and_a_lake_and_pans_under_a_drag()
    {
        using var server = UpdateServer.Start();
        using var x = XvfbSession.Start();
        using var client = ClientProcess.Start(x.Display, Path.Combine(m_folder, "data"), server.Arguments("--world", "terrain"));
        Assert.True(client.WaitForOutput("world scene \"terrain\" loaded: True", TimeSpan.FromSeconds(90)), client.Output);
        (int lakeX, int lakeY) = Pixel(54.5f, 37.5f);
        Assert.True(Poll(x, shot => Near(shot.Pixel(lakeX, lakeY), InnerWater)), $"the lake's inner grid is drawn; {client.Output}");

        WindowCapture before = Capture(x);
        Assert.True(Near(Patch(before, Pixel(45, 55)), Land), $"a land chunk shows land, found {Patch(before, Pixel(45, 55))}");
        Assert.True(Near(Patch(before, Pixel(115, 55)), Grass), $"a grass chunk shows grass, found {Patch(before, Pixel(115, 55))}");
        (int R, int G, int B) border = Patch(before, Pixel(80, 55));
        Assert.True(border.R > Grass.R + 20 && border.R < Land.R - 20 && border.G > Land.G + 5 && border.G < Grass.G - 5,
            $"the border between them blends both, found {border}");

        // A drag of 40 grids to the right carries the lake with the pointer: the centre is then land (world x 40).
        string window = x.Run("xdotool", "search --name Veltrane").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        int drag = (int)(40 * PixelsPerGrid);
        Drag(x, window, (lakeX, lakeY), drag);
        Assert.True(Poll(x, shot => Near(shot.Pixel(lakeX + drag, lakeY), InnerWater)), "the lake moved with the pointer");
        Assert.True(Near(Patch(Capture(x), (667, 375)), Land), "land is under the centre");

        // A drag of one chunk (80 grids) to the left brings the next chunk, grass, under the centre (world x 120).
        Drag(x, window, (1290, 375), -(int)(80 * PixelsPerGrid));
        Assert.True(Poll(x, shot => Near(Patch(shot, (667, 375)), Grass)), $"grass is under the centre, found {Patch(Capture(x), (667, 375))}");

        client.Terminate();
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);
    }

    private WindowCapture Capture(XvfbSession x) => WindowCapture.Take(x, "Veltrane", m_folder);

    /// <summary>A left drag by <paramref name="dx"/> pixels, held long enough at each end for a frame to see where it began and ended.</summary>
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

    private bool Poll(XvfbSession x, Func<WindowCapture, bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (DateTime.UtcNow < deadline)
        {
            if (condition(Capture(x))) return true;
            Thread.Sleep(150);
        }
        return false;
    }

    // The most common colour of a small patch, so a stray item sprite does not decide a ground colour.
    private static (int R, int G, int B) Patch(WindowCapture shot, (int X, int Y) centre) =>
        Enumerable.Range(-6, 13).SelectMany(dx => Enumerable.Range(-6, 13).Select(dy => shot.Pixel(centre.X + dx, centre.Y + dy)))
            .GroupBy(c => c).OrderByDescending(g => g.Count()).Select(g => ((int)g.Key.R, (int)g.Key.G, (int)g.Key.B)).First();

    private static bool Near((byte R, byte G, byte B) a, (int R, int G, int B) b) => Near(((int)a.R, (int)a.G, (int)a.B), b);

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) <= Tolerance && Math.Abs(a.G - b.G) <= Tolerance && Math.Abs(a.B - b.B) <= Tolerance;
}
