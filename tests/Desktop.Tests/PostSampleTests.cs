/*
 * Starts the client on a private X display, switches rendering features with key presses and
 * judges each one by reading pixels from window captures. Both tests wait for the ready message,
 * find the window id, then repeat one cycle: press a key, wait for the log line that confirms the
 * switch, and capture until the expected colours show. World or canvas positions become window
 * pixels through the nested capture wrapper. Switches stay in force for the rest of a test, so
 * later checks depend on the earlier key presses.
 */
using System.Numerics;
using Desktop.Samples;
using Engine.Mathematics;

namespace Desktop.Tests;

/// <summary>
/// The post-processing sample in a private X server, driven through its keys: bloom's glow, the subsurface blur of
/// the stencil-marked stripes, point lights, the interface drawn over the scene, the capture blur, the half
/// resolution scale, the share picture and depth of field.
/// </summary>
public sealed class PostSampleTests : IDisposable
{
    private const int WindowWidth = 1334;
    private const int WindowHeight = 750;
    /// <summary>
    /// Limit for a log line that answers a key press; client start-up gets its own 60 seconds.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    /// <summary>
    /// xUnit builds a new instance for each test, so the tests share neither client data nor
    /// captures.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("post-sample-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void Passes_switched_by_keys_change_what_the_window_shows()
    {
        string data = Path.Combine(m_folder, "data");
        // Declared before the client so that it is disposed after it: the display outlives the
        // process drawing on it.
        using var x = XvfbSession.Start();
        using var client = ClientProcess.Start(x.Display, data, "--show-scene", PostSample.SceneName);
        Assert.True(client.WaitForOutput(RenderSample.ReadyMessage, TimeSpan.FromSeconds(60)), client.Output);
        // xdotool prints one window id per line and the first is used; with no match the index
        // throws, which also fails the test.
        string window = x.Run("xdotool", "search --name Veltrane").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        var background = Bytes(RenderSample.Background);
        // Half-way between the bright quad's edge and 0.3 units out: only bloom's glow can reach there.
        var ring = PostSample.EmissiveCentre + new Vector2(PostSample.EmissiveSide / 2f + 0.15f, 0f);
        // A green stripe right of the middle: the subsurface blur carries the red of its neighbours into it.
        var greenStripe = PostSample.StripesCentre + new Vector2(-PostSample.StripesSide / 2f + 17.5f * PostSample.StripesSide / PostSample.StripeCount, 0f);
        // 0.4 of the side left of the centre is still inside the quad, a tenth of the side from
        // its left edge, where the panel does not cover it.
        var underPanelOnly = PostSample.UnderPanelCentre - new Vector2(PostSample.UnderPanelSide * 0.4f, 0f);
        var panel = PostSample.PanelRect;
        // Canvas pixels, not world units: the panel's rectangle is already in pixels, so only the
        // quad's world height needs scaling.
        var panelOverQuad = new Vector2(panel.X + 20f, PostSample.UnderPanelCentre.Y * PixelsPerUnit);

        var shot = Capture(x);
        // Collected rather than asserted one by one, so a single run reports each wrong colour in
        // the same capture.
        var failures = new List<string>();
        var glow = shot.At(ring);
        if (glow.R < background.R + 40) failures.Add($"bloom on: the ring at {ring} is {glow}, not brighter than the background {background}");
        if (shot.At(greenStripe).R < 60) failures.Add($"subsurface on: the green stripe at {greenStripe} is {shot.At(greenStripe)}, without red from its neighbours");
        var warm = shot.At(PostSample.LitCentres[0]);
        var cool = shot.At(PostSample.LitCentres[1]);
        // The lights are told apart by the gap between red and blue, not by exact colours: red 150
        // with blue 90 just passes, blue 91 fails.
        if (warm.R < warm.B + 60) failures.Add($"the quad under the warm point light is {warm}");
        if (cool.B < cool.R + 60) failures.Add($"the quad under the cool point light is {cool}");
        Expect(failures, shot, "the quad beside the panel", underPanelOnly, Bytes(PostSample.UnderPanelColor));
        Expect(failures, shot, "the panel over the quad", shot.AtCanvas(panelOverQuad), Bytes(PostSample.PanelColor));
        Expect(failures, shot, "the panel over the background", shot.AtCanvas(new Vector2(panel.X + panel.Width - 20f, panel.Y + 20f)), Bytes(PostSample.PanelColor));
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        // The capture-blur image shows nothing until captured, then a small blurred picture of the whole window.
        var capture = PostSample.CaptureRect;
        // The quad's place as a fraction of the window, 0.5 being the middle. The captured image
        // shows the whole window, so the same fraction of its rectangle is where the quad must
        // appear.
        var emissiveInWindow = new Vector2(0.5f + PostSample.EmissiveCentre.X * PixelsPerUnit / WindowWidth, 0.5f + PostSample.EmissiveCentre.Y * PixelsPerUnit / WindowHeight);
        var emissiveInCapture = new Vector2(capture.X + emissiveInWindow.X * capture.Width, capture.Y + emissiveInWindow.Y * capture.Height);
        // Read from the shot taken before the key press; without this check, a picture present
        // from the start would pass the next one.
        Assert.True(Near(shot.AtCanvas(emissiveInCapture), background, 2), $"before the capture: {shot.AtCanvas(emissiveInCapture)}");
        Press(x, window, "c");
        Assert.True(client.WaitForOutput(PostSample.LogPrefix + "capture requested", Wait), client.Output);
        Assert.True(Poll(x, s => s.AtCanvas(emissiveInCapture).G > background.G + 60), $"the captured picture of the bright quad: {Capture(x).AtCanvas(emissiveInCapture)}");

        Press(x, window, "b");
        Assert.True(client.WaitForOutput(PostSample.LogPrefix + "OBBloom off", Wait), client.Output);
        // A tolerance of 2 instead of the default 12, so that a faint remaining glow still fails.
        Assert.True(Poll(x, s => Near(s.At(ring), background, 2)), $"bloom off: the ring is {Capture(x).At(ring)}, the background {background}");

        Press(x, window, "s");
        Assert.True(client.WaitForOutput(PostSample.LogPrefix + "OBSSSS off", Wait), client.Output);
        Assert.True(Poll(x, s => Near(s.At(greenStripe), Bytes(PostSample.StripeGreen), 2)), $"subsurface off: the green stripe is {Capture(x).At(greenStripe)}");

        Press(x, window, "h");
        Assert.True(client.WaitForOutput(PostSample.LogPrefix + "resolution scale 0.5", Wait), client.Output);
        // A pause instead of a poll: the quad and panel colours expected below are those of full
        // scale too, so a poll could succeed on a frame drawn before the switch.
        Thread.Sleep(500);
        shot = Capture(x);
        Expect(failures, shot, "half scale: the top-right quad", PostSample.CornerCentre, Bytes(PostSample.CornerColor));
        Expect(failures, shot, "half scale: the quad beside the panel", underPanelOnly, Bytes(PostSample.UnderPanelColor));
        // Two pixels in from the top-right corner, which must still be covered by the scene's
        // background when it is rendered at half size.
        Expect(failures, shot, "half scale: the top-right corner", shot.Window(WindowWidth - 2, WindowHeight - 2), background);
        Expect(failures, shot, "half scale: the panel", shot.AtCanvas(panelOverQuad), Bytes(PostSample.PanelColor));
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        Press(x, window, "p");
        Assert.True(client.WaitForOutput(PostSample.LogPrefix + "share image 1", Wait), client.Output);
        // Read only after the log line, from the data folder given to the client at start.
        var share = WindowCapture.Read(x, Path.Combine(data, PostSample.ShareFile), m_folder);
        Assert.Equal((PostSample.ShareSize, PostSample.ShareSize), (share.Width, share.Height));
        // Mirrors the offset of 2 at the other edge: with a size of 100 the samples sit at 2 and
        // 97, each with two pixels beyond it.
        int last = PostSample.ShareSize - 3;
        // Rows count from the bottom, so the order is top left, top right, bottom left, bottom
        // right; the sample's colour list must keep it, and the comparison allows no tolerance.
        var corners = new[] { share.Pixel(2, last), share.Pixel(last, last), share.Pixel(2, 2), share.Pixel(last, 2) };
        Assert.Equal(PostSample.ShareColors.Select(Bytes), corners);

        client.Terminate();
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);
    }

    [Fact]
    public void Depth_of_field_blurs_a_sharp_edge_of_a_quad_far_from_the_focal_distance()
    {
        using var x = XvfbSession.Start();
        using var client = ClientProcess.Start(x.Display, Path.Combine(m_folder, "data"), "--show-scene", PostSample.SceneName);
        Assert.True(client.WaitForOutput(RenderSample.ReadyMessage, TimeSpan.FromSeconds(60)), client.Output);
        string window = x.Run("xdotool", "search --name Veltrane").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        // Anti-aliasing would soften the edge as well.
        Press(x, window, "f");
        Assert.True(client.WaitForOutput(PostSample.LogPrefix + "OBFXAA3 off", Wait), client.Output);

        // The yellow quad's left edge, away from the panel over its right half: the last background column and the
        // first column of the quad.
        int edge = (int)MathF.Round(WindowWidth / 2f + (PostSample.UnderPanelCentre.X - PostSample.UnderPanelSide / 2f) * PixelsPerUnit);
        // The row through the quad's centre, counted from the bottom, well away from its upper and
        // lower edges.
        int row = (int)(WindowHeight / 2f + PostSample.UnderPanelCentre.Y * PixelsPerUnit);
        var background = Bytes(RenderSample.Background);
        var yellow = Bytes(PostSample.UnderPanelColor);
        Assert.True(Poll(x, s => Near(s.Window(edge - 1, row), background) && Near(s.Window(edge, row), yellow)),
            $"sharp: {Capture(x).Window(edge - 1, row)} | {Capture(x).Window(edge, row)}");

        Press(x, window, "o");
        Assert.True(client.WaitForOutput(PostSample.LogPrefix + "OBDepthOfField on", Wait), client.Output);
        // Seven taps at least a texel apart carry about a third of each side across the edge.
        Assert.True(Poll(x, s => s.Window(edge - 1, row).R > background.R + 20 && s.Window(edge, row).R < yellow.R - 30),
            $"blurred: {Capture(x).Window(edge - 1, row)} | {Capture(x).Window(edge, row)}, background {background}, quad {yellow}");

        client.Terminate();
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);
    }

    /// <summary>
    /// The camera sees twice its half height over the window's 750 pixels; a half height of 5, for
    /// example, would give 75 pixels per unit. The same factor serves both axes.
    /// </summary>
    private static float PixelsPerUnit => WindowHeight / (2f * RenderSample.CameraHalfHeight);

    private static void Press(XvfbSession x, string window, string key)
    {
        // The key press goes to whichever window has the focus, so the focus must have arrived
        // first; --sync waits for it.
        x.Run("xdotool", $"windowfocus --sync {window}");
        x.Run("xdotool", $"key {key}");
    }

    private Shot Capture(XvfbSession x) => new(WindowCapture.Take(x, "Veltrane", m_folder));

    /// <summary>Captures until the condition holds (a switch shows from the next frames on), for at most a few seconds.</summary>
    private bool Poll(XvfbSession x, Func<Shot, bool> condition)
    {
        // The deadline is tested only after a capture, so the condition is tried at least once.
        // Callers' failure messages take a fresh capture, which may show a later frame than the
        // one rejected.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        do
        {
            if (condition(Capture(x))) return true;
            Thread.Sleep(100);
        }
        while (DateTime.UtcNow < deadline);
        return false;
    }

    private static (byte R, byte G, byte B) Bytes(Color c)
    {
        // Alpha is dropped because captured pixels carry only three channels.
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }

    /// <summary>
    /// Each channel is compared on its own and the limit is inclusive: with 12, a value of 100
    /// matches 112 but not 113.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance = 12) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static void Expect(List<string> failures, Shot shot, string what, Vector2 world, (byte R, byte G, byte B) expected) =>
        Expect(failures, shot, what, shot.At(world), expected);

    private static void Expect(List<string> failures, Shot shot, string what, (byte R, byte G, byte B) actual, (byte R, byte G, byte B) expected)
    {
        // Adds to the list without throwing, so callers must assert that it is empty afterwards.
        if (!Near(actual, expected)) failures.Add($"{what}: {actual}, expected {expected}");
    }

    /// <summary>A window capture read in the scene's world units or the canvas's pixels, both from the window's centre.</summary>
    private sealed class Shot(WindowCapture capture)
    {
        /// <summary>
        /// The world origin lands on pixel (667, 375), and y grows upwards.
        /// </summary>
        public (byte R, byte G, byte B) At(Vector2 world) =>
            Window((int)(WindowWidth / 2f + world.X * PixelsPerUnit), (int)(WindowHeight / 2f + world.Y * PixelsPerUnit));

        /// <summary>
        /// Canvas units are already pixels, so only the centre is added: (20, -10) reads pixel
        /// (687, 365).
        /// </summary>
        public (byte R, byte G, byte B) AtCanvas(Vector2 canvas) => Window((int)(WindowWidth / 2f + canvas.X), (int)(WindowHeight / 2f + canvas.Y));

        public (byte R, byte G, byte B) Window(int x, int yFromBottom) => capture.Pixel(x, yFromBottom);
    }
}
