/*
 * Takes one picture of the animation sample, closes the client and makes all checks on that
 * picture. The same five points are tested on two copies of the figure, one placed in world units
 * and one in window pixels, by giving each its own origin and scale. Expect gathers mismatches so
 * that one run reports them all. The particles are checked last, by counting yellow pixels above
 * and below the emitter.
 */
using Desktop.Samples;

namespace Desktop.Tests;

/// <summary>The animation sample in a private X server: the figure in the world and in the interface, and the particles.</summary>
public sealed class SkeletonSampleTests : IDisposable
{
    private const int WindowWidth = 1334;
    private const int WindowHeight = 750;
    private const int Tolerance = 24;
    private static readonly (byte, byte, byte) Torso = (40, 90, 220);
    private static readonly (byte, byte, byte) Head = (255, 170, 60);
    private static readonly (byte, byte, byte) Leg = (180, 40, 40);

    private readonly string m_folder = Directory.CreateTempSubdirectory("skeleton-sample-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void The_figure_stands_in_the_world_and_in_the_interface_and_particles_rise()
    {
        using var server = XvfbSession.Start();
        using var client = ClientProcess.Start(server.Display, Path.Combine(m_folder, "data"), "--show-scene", SkeletonSample.SceneName);
        // A capture before this message could miss parts of the scene.
        Assert.True(client.WaitForOutput(RenderSample.ReadyMessage, TimeSpan.FromSeconds(60)), client.Output);
        var capture = WindowCapture.Take(server, "Veltrane", m_folder);
        client.Terminate();
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);

        // Skeleton units: legs centred 30 above the origin and 14 to each side, the torso 100 up, the head 165 up.
        float unit = WindowHeight / (2f * RenderSample.CameraHalfHeight) / 100f;
        // A hundred skeleton units make one world unit, so the factor 100 cancels the one in unit
        // and the position scales by plain pixels per world unit.
        var world = (X: WindowWidth / 2f + SkeletonSample.WorldFigure.X * 100f * unit, Y: WindowHeight / 2f + SkeletonSample.WorldFigure.Y * 100f * unit);
        // The widget's offset is already in pixels from the window's centre, and its scale of 1
        // makes a skeleton unit one pixel: its torso is sampled 100 pixels above its origin, its
        // head 165.
        var widget = (X: WindowWidth / 2f + SkeletonSample.WidgetOffset.X, Y: WindowHeight / 2f + SkeletonSample.WidgetOffset.Y);
        var failures = new List<string>();
        foreach (var (what, origin, scale) in new[] { ("world figure", world, unit), ("interface figure", widget, 1f) })
        {
            Expect(failures, capture, $"{what}: torso", origin.X, origin.Y + 100 * scale, Torso);
            Expect(failures, capture, $"{what}: head", origin.X, origin.Y + 165 * scale, Head);
            Expect(failures, capture, $"{what}: left leg", origin.X - 14 * scale, origin.Y + 30 * scale, Leg);
            Expect(failures, capture, $"{what}: right leg", origin.X + 14 * scale, origin.Y + 30 * scale, Leg);
            // At 230 units the point is 65 above the head's sample, so a figure drawn too large or
            // too high fails here.
            Expect(failures, capture, $"{what}: background above the head", origin.X, origin.Y + 230 * scale, Background);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        float ppu = WindowHeight / (2f * RenderSample.CameraHalfHeight);
        int emitterX = (int)(WindowWidth / 2f + SkeletonSample.Emitter.X * ppu), emitterY = (int)(WindowHeight / 2f + SkeletonSample.Emitter.Y * ppu);
        // The upper box is 200 by 250 pixels and starts at the emitter's row. The lower one stops
        // 20 pixels short of it, so particles just leaving the emitter do not count as falling.
        int above = CountParticlePixels(capture, emitterX - 100, emitterX + 100, emitterY, emitterY + 250);
        int below = CountParticlePixels(capture, emitterX - 100, emitterX + 100, emitterY - 150, emitterY - 20);
        Assert.True(above > 200, $"{above} particle pixels above the emitter");
        Assert.Equal(0, below);
    }

    private static (byte, byte, byte) Background
    {
        get
        {
            var (r, g, b, _) = RenderSample.Background.ToBytes();
            return (r, g, b);
        }
    }

    /// <summary>
    /// Coordinates are cut to whole pixels, and a channel fails only when it is more than the
    /// tolerance away.
    /// </summary>
    private static void Expect(List<string> failures, WindowCapture capture, string what, float x, float y, (byte R, byte G, byte B) expected)
    {
        var actual = capture.Pixel((int)x, (int)y);
        if (Math.Abs(actual.R - expected.R) > Tolerance || Math.Abs(actual.G - expected.G) > Tolerance || Math.Abs(actual.B - expected.B) > Tolerance)
            failures.Add($"{what}: pixel ({(int)x}, {(int)y}) is {actual}, expected {expected}");
    }

    /// <summary>
    /// Counts strong yellow in a box whose upper bounds are excluded. White fails on blue, and the
    /// head's colour on green, 170 being under 180.
    /// </summary>
    private static int CountParticlePixels(WindowCapture capture, int x0, int x1, int y0, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var (r, g, b) = capture.Pixel(x, y);
            if (r > 200 && g > 180 && b < 90)
                count++;
        }
        return count;
    }
}
