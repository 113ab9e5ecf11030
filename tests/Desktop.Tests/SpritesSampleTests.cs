/*
 * Captures the sprite sample repeatedly over four sheet frame times, then closes the client. The
 * series of captures is used to check how the animations advance, and the last capture alone to
 * check where everything is drawn. FrameShown and AnimatorKind turn pixels into a frame number or
 * a state, while ExpectSprite and Expect compare world points with colours and gather mismatches.
 * Sample does the step from world to pixel for all of them.
 */
using Desktop.Samples;
using Engine.Mathematics;

namespace Desktop.Tests;

/// <summary>The sprite sample in a private X server: animated sheets through both back ends, the mesh builders, a fog hole and a flash.</summary>
public sealed class SpritesSampleTests : IDisposable
{
    private const int WindowWidth = 1334;
    private const int WindowHeight = 750;
    private const int Tolerance = 24;

    private readonly string m_folder = Directory.CreateTempSubdirectory("sprites-sample-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void Sprites_meshes_fog_and_flash_show_as_the_sample_sets_them()
    {
        using var server = XvfbSession.Start();
        using var client = ClientProcess.Start(server.Display, Path.Combine(m_folder, "data"), "--show-scene", SpritesSample.SceneName);
        Assert.True(client.WaitForOutput(RenderSample.ReadyMessage, TimeSpan.FromSeconds(60)), client.Output);
        // The fog checks below need the hole open, which the client reports separately from being
        // ready.
        Assert.True(client.WaitForOutput(SpritesSample.HoleOpenMessage, TimeSpan.FromSeconds(30)), client.Output);

        var frames = new List<(int Frame, TimeSpan At)>();
        var animatorKinds = new List<string>();
        WindowCapture? capture = null;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(4 * SpritesSample.FrameSeconds))
        {
            // The time is read before the capture, so the gaps between entries include the time a
            // capture takes.
            var at = watch.Elapsed;
            capture = WindowCapture.Take(server, "Veltrane", m_folder);
            // One sprite, the first of the instanced row, stands for the sheet's timing.
            frames.Add((FrameShown(capture, SpritesSample.InstancedRow, 0, SpritesSample.Tints[0], mirrored: false), at));
            animatorKinds.Add(AnimatorKind(capture));
        }
        client.Terminate();
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);

        // The sheet's frames follow one another, one a frame time, wrapping after the third: captures closer together
        // than a frame time see the same frame or the next (a busy machine may space captures out further).
        string seen = string.Join(", ", frames.Select(f => $"{f.Frame} at {f.At.TotalSeconds:0.00} s"));
        // FrameShown returns -1 when the brightness fits no frame, so each capture must show a
        // recognisable one.
        Assert.DoesNotContain(frames, f => f.Frame < 0);
        Assert.True(frames.Select(f => f.Frame).Distinct().Count() >= 2, seen);
        for (int i = 1; i < frames.Count; i++)
        {
            // Over a longer gap the sheet may have moved on by more than one frame, so such a pair
            // proves nothing and is skipped.
            if ((frames[i].At - frames[i - 1].At).TotalSeconds >= SpritesSample.FrameSeconds) continue;
            // The remainder allows the wrap: after frame 2 comes (2 + 1) % 3 = 0.
            Assert.True(frames[i].Frame == frames[i - 1].Frame || frames[i].Frame == (frames[i - 1].Frame + 1) % 3, seen);
        }

        // The frame animator attacks for a second every three seconds and idles in between.
        string kinds = string.Join(", ", animatorKinds);
        Assert.False(animatorKinds.Exists(k => k.StartsWith("other", StringComparison.Ordinal)), kinds);
        Assert.True(animatorKinds.Contains("attack") && animatorKinds.Contains("idle"), kinds);

        var failures = new List<string>();
        // The last capture is the one checked in detail, so the frame is read from it again. It
        // cannot be -1, since the check above covered this capture, and ExpectSprite can use it as
        // an index.
        int frame = FrameShown(capture!, SpritesSample.InstancedRow, 0, SpritesSample.Tints[0], mirrored: false);
        // Both rows are held to the same frame, tints and mirroring, so the two ways of drawing
        // must agree. Directions 0 to 4 have their lit half on the left, and 5 to 7 on the right.
        foreach (float row in new[] { SpritesSample.InstancedRow, SpritesSample.PerSpriteRow })
        {
            for (int d = 0; d < 8; d++)
                ExpectSprite(failures, capture!, $"row {row} direction {d}", row, d, SpritesSample.Tints[d], frame, mirrored: d > 4);
        }
        for (int j = 0; j < 5; j++)
        {
            // The hidden sprite must leave bare background while its neighbours still show, so
            // hiding one may not disturb the others.
            if (j == SpritesSample.HiddenColumn) Expect(failures, capture!, "the hidden sprite's place", Column(j), SpritesSample.HiddenRow, Background);
            else ExpectSprite(failures, capture!, $"hidden row sprite {j}", SpritesSample.HiddenRow, j, SpritesSample.Tints[j], frame, mirrored: false);
        }

        var ribbon = SpritesSample.RibbonPoints;
        // The ends are sampled 0.05 inwards, so the point lies on the ribbon and not on its very
        // edge.
        Expect(failures, capture!, "ribbon start", ribbon[0].X + 0.05f, ribbon[0].Y, (255, 255, 255));
        Expect(failures, capture!, "ribbon end", ribbon[^1].X - 0.05f, ribbon[^1].Y, (0, 255, 255));
        // Halfway along, red has fallen from 255 to about 128, which shows that the colour blends
        // from white to cyan.
        Expect(failures, capture!, "ribbon middle", ribbon[1].X, (ribbon[1].Y + ribbon[2].Y) / 2f, (128, 255, 255));
        var area = SpritesSample.AreaCentre;
        // White at half a side from the centre and background at the centre itself show an
        // outline, not a filled square.
        Expect(failures, capture!, "area band edge", area.X + SpritesSample.AreaHalfSide, area.Y, (255, 255, 255));
        Expect(failures, capture!, "inside the area band", area.X, area.Y, Background);
        foreach (var point in SpritesSample.NetPoints) Expect(failures, capture!, $"net at {point}", point.X, point.Y, ToBytes(SpritesSample.NetColor));
        var line = (SpritesSample.LineStart + SpritesSample.LineEnd) / 2f;
        // The line's colour is not checked, only that its midpoint differs from the background by
        // more than the tolerance.
        if (Near(Sample(capture!, line.X, line.Y), Background)) failures.Add($"path line: nothing drawn at {line}");

        var fog = SpritesSample.FogCentre;
        // The hole shows the panel behind the fog, and 0.9 units away the fog must still cover it,
        // which bounds the hole's size.
        Expect(failures, capture!, "the open hole", fog.X, fog.Y, ToBytes(SpritesSample.PanelColor));
        Expect(failures, capture!, "fog beside the hole", fog.X + 0.9f, fog.Y + 0.9f, ToBytes(SpritesSample.FogColor));
        Expect(failures, capture!, "fog below the hole", fog.X, fog.Y - 0.9f, ToBytes(SpritesSample.FogColor));

        var flash = Sample(capture!, SpritesSample.FlashCentre.X, SpritesSample.FlashCentre.Y);
        var background = Background;
        // White drawn at opacity a over a background b gives b + a * (255 - b), solved here for a.
        // With a background red of 55, a reading of 115 would give 60 / 200 = 0.3.
        float alpha = (flash.R - background.Item1) / (255f - background.Item1);
        // The limits leave 0.05 of slack on either side of the 20 to 60 percent named in the
        // message.
        if (alpha < 0.15f || alpha > 0.65f || Math.Abs(flash.R - flash.B) > 3) failures.Add($"flash: {flash} is not white at 20 to 60 percent");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Each state's colour is tried at full and at 0.85 brightness. Any other pixel is returned in
    /// the text, so that a failure shows what was found.
    /// </summary>
    private static string AnimatorKind(WindowCapture capture)
    {
        var pixel = Sample(capture, SpritesSample.AnimatorCentre.X, SpritesSample.AnimatorCentre.Y);
        foreach (float b in new[] { 1f, 0.85f })
        {
            if (Near(pixel, ToBytes(SpritesSample.AttackColor * b))) return "attack";
            if (Near(pixel, ToBytes(SpritesSample.IdleColor * b))) return "idle";
        }
        return $"other {pixel}";
    }

    private static float Column(int index) => SpritesSample.FirstColumn + index * SpritesSample.ColumnStep;

    /// <summary>Which frame (0 to 2) the sprite shows: its bright half's brightness over its tint; -1 for none.</summary>
    private static int FrameShown(WindowCapture capture, float row, int column, Color tint, bool mirrored)
    {
        // A sprite reaches half its size to each side of its centre, so a quarter is the middle of
        // one half. Mirroring swaps the bright half from left to right.
        float quarter = SpritesSample.SpriteSize / 4f;
        var bright = Sample(capture, Column(column) + (mirrored ? quarter : -quarter), row);
        // Reads the first channel the tint uses, in the order red, green, blue. The result equals
        // the frame's brightness only where the tint has that channel at full strength.
        float channel = tint.R > 0 ? bright.R : tint.G > 0 ? bright.G : bright.B;
        float brightness = channel / 255f;
        for (int f = 0; f < SpritesSample.FrameBrightness.Length; f++)
            if (MathF.Abs(brightness - SpritesSample.FrameBrightness[f]) < 0.06f) return f;
        return -1;
    }

    private static void ExpectSprite(List<string> failures, WindowCapture capture, string what, float row, int column, Color tint, int frame, bool mirrored)
    {
        float quarter = SpritesSample.SpriteSize / 4f, b = SpritesSample.FrameBrightness[frame];
        // The casts cut off fractions, so half brightness gives 127, a difference well inside the
        // tolerance.
        var lit = ((byte)(tint.R * b * 255f), (byte)(tint.G * b * 255f), (byte)(tint.B * b * 255f));
        Expect(failures, capture, $"{what}: lit half", Column(column) + (mirrored ? quarter : -quarter), row, lit);
        Expect(failures, capture, $"{what}: dark half", Column(column) + (mirrored ? -quarter : quarter), row, (0, 0, 0));
        // The sprite ends at 0.5 of its size above the centre, so 0.7 lies clear of it and must
        // show background.
        Expect(failures, capture, $"{what}: above it", Column(column), row + SpritesSample.SpriteSize * 0.7f, Background);
    }

    private static (byte, byte, byte) Background => ToBytes(RenderSample.Background);

    private static (byte, byte, byte) ToBytes(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }

    /// <summary>
    /// The window's centre, pixel (667, 375), is world (0, 0), and larger y values lie higher in
    /// the capture.
    /// </summary>
    private static (byte R, byte G, byte B) Sample(WindowCapture capture, float x, float y)
    {
        float pixelsPerUnit = WindowHeight / (2f * RenderSample.CameraHalfHeight);
        return capture.Pixel((int)(WindowWidth / 2f + x * pixelsPerUnit), (int)(WindowHeight / 2f + y * pixelsPerUnit));
    }

    private static void Expect(List<string> failures, WindowCapture capture, string what, float x, float y, (byte R, byte G, byte B) expected)
    {
        var actual = Sample(capture, x, y);
        if (!Near(actual, expected)) failures.Add($"{what}: ({x}, {y}) is {actual}, expected {expected}");
    }

    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= Tolerance && Math.Abs(a.G - b.G) <= Tolerance && Math.Abs(a.B - b.B) <= Tolerance;
}
