/*
 * Checks how a hole is cut in a fog texture, from choosing its pixels to blending their alpha.
 * MeshHelper.CreateHole turns a polygon or an atlas frame into a FogHole, which holds packed pixel
 * positions, target alphas and, for a gradual reveal, a window of progress per pixel. SetPixel,
 * SetPixelGradient or BatchCreateHole then move the texture's alpha towards those targets, while
 * OptimizeFogHole settles overlapping holes against each other. The tests start from an opaque fog
 * texture of 32 by 32 pixels, and logged errors are gathered in m_errors.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Veltrane.GameFramework.Tests.Render;

public sealed class FogHoleTests : IDisposable
{
    // Byte-exact, as the texture stores 8 bits a channel.
    private static readonly Color Fog = Color.FromBytes(51, 76, 102);
    private static readonly Vector2 Map = new(32f, 32f);

    // A map of 32 units over a 32-pixel texture: map (x, y) is pixel (x + 16, y + 16); the square covers pixels 13 to 19.
    // The outline repeats its first point to close: distances are measured to its segments as given.
    private static readonly List<Vector2> Square = [new(-3, -3), new(3, -3), new(3, 3), new(-3, 3), new(-3, -3)];

    /// <summary>
    /// Field initialisers run in the order they are written, so the engine exists before m_fog is
    /// created. Keep this field first.
    /// </summary>
    private readonly RenderFixture m_engine = new();
    private readonly Texture2D m_fog = Fogged(32, 32, "fog");
    private readonly List<string> m_errors = [];

    public FogHoleTests() => Engine.EngineLog.MessageReceived += OnLog;

    public void Dispose()
    {
        Engine.EngineLog.MessageReceived -= OnLog;
        m_engine.Dispose();
    }

    private void OnLog(Engine.LogLevel level, string message, string _)
    {
        if (level >= Engine.LogLevel.Error) m_errors.Add(message);
    }

    /// <summary>
    /// The name matters for m_fog: the upload test finds its uploads in the backend's log by the
    /// text "fog".
    /// </summary>
    private static Texture2D Fogged(int width, int height, string name)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, false, name);
        texture.SetPixels(Enumerable.Repeat(Fog, width * height).ToArray());
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Unpacks a hole into a map from pixel to target alpha, so that a test can ask for a pixel
    /// without knowing its place in the list. A missing key means that the hole leaves that pixel
    /// alone.
    /// </summary>
    private static Dictionary<(int, int), float> Targets(FogHole hole)
    {
        var targets = new Dictionary<(int, int), float>();
        for (int i = 0; i < hole.Count; i++)
        {
            hole.GetAxis(i, out int x, out int y);
            targets[(x, y)] = hole.GetAlpha(i);
        }
        return targets;
    }

    [Fact]
    public void A_polygon_hole_clears_inside_grades_its_border_and_lists_nothing_farther_or_already_clearer()
    {
        // This pixel is made clearer than the hole would make it: its target would be about 0.5,
        // above the 0.3 it already has, so it must not be listed.
        m_fog.SetPixel(21, 17, Fog with { A = 0.3f });
        var hole = MeshHelper.CreateHole(m_fog, Fog, Square, Vector2.Zero, Map, 4f, 0.2f, 0.8f);
        var targets = Targets(hole);

        Assert.Equal(0f, targets[(16, 16)]);
        // Points on the left edge count as inside and get 0, while those on the right edge count
        // as border at distance 0 and get the border's lowest alpha, 0.2.
        Assert.Equal(0f, targets[(13, 16)]);
        Assert.Equal(0.2f, targets[(19, 16)]);
        // Pixel 21 is 2 units outside the edge at 19, half of the border of 4, so its alpha is
        // halfway from 0.2 to 0.8.
        Assert.Equal(0.5f, targets[(21, 16)]);
        Assert.Equal(0.8f, targets[(9, 16)]);
        Assert.False(targets.ContainsKey((21, 17)));
        // Distance is measured to the nearest segment, so the border is rounded at the corners:
        // this pixel is about 4.12 from the corner (13, 13), and (22, 22) is about 4.24 from (19,
        // 19).
        Assert.False(targets.ContainsKey((9, 12)));
        Assert.False(targets.ContainsKey((22, 22)));
        Assert.Null(hole.gradientList);
        // The square's pixels 13 to 19 widened by the border of 4 on both sides run from 9 to 23,
        // a width of 14.
        Assert.Equal(new Rect(9, 9, 14, 14), hole.rect);
    }

    [Fact]
    public void Pixels_and_alphas_are_packed_two_to_an_integer()
    {
        var hole = new FogHole(m_fog, Fog, new Rect(0, 0, 4, 4), Vector2.Zero);
        hole.AddPixel(3, 2, 0.25f, 1f);
        // Target and present alpha are equal here, so there is nothing to clear and the pixel is
        // not added.
        hole.AddPixel(1, 1, 0.5f, 0.5f);
        Assert.Equal(1, hole.Count);
        // The column is in the low 16 bits and the row in the high ones: 3 + 2 x 65536 = 131075.
        Assert.Equal(131075, hole.axisList![0]);
        // Alphas are stored in ten-thousandths, the present one in the low half and the target in
        // the high half. SetAlpha replaces only the target.
        Assert.Equal(10000 + (2500 << 16), hole.aList![0]);
        hole.GetAxis(0, out int column, out int row);
        Assert.Equal((3, 2, 0.25f), (column, row, hole.GetAlpha(0)));
        hole.SetAlpha(0, 0.75f);
        Assert.Equal(10000 + (7500 << 16), hole.aList[0]);
        // The area is that of the hole's rectangle, 4 x 4, while Size is that of the whole
        // texture.
        Assert.Equal((16, 32, 32), (hole.area, hole.Size.Width, hole.Size.Height));
    }

    [Fact]
    public void A_polygon_beyond_the_texture_lists_only_pixels_on_it_and_never_the_last_column_or_row()
    {
        // In pixels this polygon spans columns -14 to 46 and rows -14 to 6, so it runs off the
        // texture on three sides.
        List<Vector2> offEdge = [new(-30, -30), new(30, -30), new(30, -10), new(-30, -10)];
        var hole = MeshHelper.CreateHole(m_fog, Fog, offEdge, Vector2.Zero, Map, 2f, 0f, 1f);
        var targets = Targets(hole);
        Assert.NotEmpty(targets);
        Assert.All(targets.Keys, p => Assert.True(p.Item1 is >= 0 and < 31 && p.Item2 is >= 0 and < 31, p.ToString()));
        Assert.Equal(0f, targets[(0, 0)]);
        Assert.Equal(0f, targets[(30, 5)]);
        // The arrays may be longer than the list, so Count, not Length, bounds the valid entries.
        Assert.True(hole.Count <= hole.axisList!.Length);
    }

    [Fact]
    public void Overlapping_holes_resolve_to_full_clearing_where_they_share_pixels()
    {
        var left = MeshHelper.CreateHole(m_fog, Fog, Square, Vector2.Zero, Map, 4f, 0.2f, 0.8f);
        List<Vector2> shifted = [.. Square.Select(p => p + new Vector2(4, 0))];
        var right = MeshHelper.CreateHole(m_fog, Fog, shifted, Vector2.Zero, Map, 4f, 0.2f, 0.8f);
        var (leftBefore, rightBefore) = (Targets(left), Targets(right));

        // The holes are changed in place, so the targets are read both before and after the call.
        MeshHelper.OptimizeFogHole([left, right]);

        var (leftAfter, rightAfter) = (Targets(left), Targets(right));
        foreach (var pixel in leftBefore.Keys)
        {
            bool shared = rightBefore.ContainsKey(pixel);
            Assert.Equal(shared ? 0f : leftBefore[pixel], leftAfter[pixel]);
            if (shared) Assert.Equal(0f, rightAfter[pixel]);
        }
        Assert.Equal(0.8f, leftAfter[(9, 16)]);
        // This pixel lies 3 units from the shifted square's edge at 23 and outside the left hole's
        // reach, so it keeps its own value: 0.2 + 0.6 x 3/4 = 0.65.
        Assert.Equal(0.65f, rightAfter[(26, 16)]);
        Assert.Equal(0f, leftAfter[(21, 16)]);
    }

    [Fact]
    public void Optimising_no_holes_or_holes_of_different_sizes_is_refused_and_logged()
    {
        var hole = MeshHelper.CreateHole(m_fog, Fog, Square, Vector2.Zero, Map, 4f, 0.2f, 0.8f);
        var small = MeshHelper.CreateHole(Fogged(16, 16, "small"), Fog, Square, Vector2.Zero, Map, 1f, 0.2f, 0.8f);
        var before = Targets(hole);

        MeshHelper.OptimizeFogHole([]);
        MeshHelper.OptimizeFogHole([hole, small]);

        // One error for the empty list and one for the mixed sizes. The refusal must come before
        // any target is changed, which the comparison below checks.
        Assert.Equal(2, m_errors.Count);
        Assert.Equal(before, Targets(hole));
    }

    [Fact]
    public void Setting_pixels_blends_towards_the_targets_and_uploads_only_when_asked()
    {
        // The texture has to be drawn by something for a frame to upload it. The first frame takes
        // the initial upload, so the later counts show only what the hole calls cause.
        var shown = new Engine.Scene.Node("fog layer");
        shown.AddBehaviour<MeshFilter>().Mesh = m_engine.Quad;
        shown.AddBehaviour<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = m_fog };
        m_engine.Backend.LogResources = true;
        m_engine.Frame();
        var hole = MeshHelper.CreateHole(m_fog, Fog, Square, Vector2.Zero, Map, 4f, 0.2f, 0.8f);

        // Draws a frame before counting, because uploads happen while rendering; the later results
        // of 0 rely on the lines of earlier frames being gone.
        int Uploads()
        {
            m_engine.Frame();
            return m_engine.Backend.Lines.Count(l => l.StartsWith("upload texture fog ", StringComparison.Ordinal));
        }

        hole.SetPixel(0.5f, true);
        Assert.Equal(1, Uploads());
        Assert.Equal(0.5f, m_fog.GetPixel(16, 16).A, 0.005f);
        // Halfway from the present alpha 1 to the target 0.5 is 0.75.
        Assert.Equal(0.5f + 0.5f * 0.5f, m_fog.GetPixel(21, 16).A, 0.005f);
        hole.SetPixel(1f, false);
        // The pixels are changed on the CPU side even though nothing is sent, as the reads below
        // show.
        Assert.Equal(0, Uploads());
        Assert.Equal(0f, m_fog.GetPixel(16, 16).A);
        Assert.Equal((Fog.R, Fog.G, Fog.B), (m_fog.GetPixel(16, 16).R, m_fog.GetPixel(16, 16).G, m_fog.GetPixel(16, 16).B));

        var other = MeshHelper.CreateHole(m_fog, Fog, [.. Square.Select(p => p + new Vector2(0, 8))], Vector2.Zero, Map, 1f, 0f, 0f);
        MeshHelper.BatchCreateHole([hole, other]);
        // Two holes in one batch share a single upload, and an empty batch causes none.
        Assert.Equal(1, Uploads());
        MeshHelper.BatchCreateHole([]);
        Assert.Equal(0, Uploads());
    }

    [Fact]
    public void A_gradual_reveal_opens_outwards_from_the_centre_through_each_pixels_window()
    {
        // A centre other than zero gives the hole its windows. Border and alphas are 0, so the
        // listed pixels all head for alpha 0.
        var hole = MeshHelper.CreateHole(m_fog, Fog, Square, new Vector2(0.5f, 0.5f), Map, 0f, 0f, 0f);
        var center = new Vector2(16.5f, 16.5f);
        Assert.Equal(center, hole.center);
        var distances = Enumerable.Range(0, hole.Count).Select(i => { hole.GetAxis(i, out int x, out int y); return Vector2.Distance(center, new(x, y)); }).ToArray();
        float min = distances.Min(), max = distances.Max();
        int nearest = Array.IndexOf(distances, min), farthest = Array.IndexOf(distances, max);
        // A window packs its start in the low half and its end in the high half, in
        // ten-thousandths of the progress. It is a tenth long, and its start moves from 0 at the
        // nearest pixel to 0.9 at the farthest.
        Assert.Equal(0 + (1000 << 16), hole.gradientList![nearest]);
        Assert.Equal(9000 + (10000 << 16), hole.gradientList[farthest]);

        hole.SetPixelGradient(0.05f);
        hole.GetAxis(nearest, out int nx, out int ny);
        hole.GetAxis(farthest, out int fx, out int fy);
        // Progress 0.05 is halfway through the nearest pixel's window of 0 to 0.1, while the
        // farthest waits until 0.9.
        Assert.Equal(0.5f, m_fog.GetPixel(nx, ny).A, 0.005f);
        Assert.Equal(1f, m_fog.GetPixel(fx, fy).A);

        hole.SetPixelGradient(0.2f);
        Assert.True(hole.finishList![nearest]);
        // Puts the fog back by hand to show that a pixel marked finished is skipped: at progress 1
        // it stays opaque while the farthest one clears.
        m_fog.SetPixel(nx, ny, Fog);
        hole.SetPixelGradient(1f);
        Assert.Equal(1f, m_fog.GetPixel(nx, ny).A);
        Assert.Equal(0f, m_fog.GetPixel(fx, fy).A);
    }

    [Fact]
    public void Pixels_at_one_distance_share_the_window_0_to_0_and_a_hole_without_windows_reveals_as_a_whole()
    {
        var ring = new FogHole(m_fog, Fog, new Rect(0, 0, 8, 8), new Vector2(4, 4));
        // Both pixels are 2 away from the centre, so nearest and farthest distance coincide and
        // there is no range to spread the windows over.
        ring.AddPixel(4, 6, 0f, 1f);
        ring.AddPixel(6, 4, 0f, 1f);
        ring.CaclRange();
        Assert.Equal([0, 0], ring.gradientList!.Take(2));

        var plain = new FogHole(m_fog, Fog, new Rect(0, 0, 8, 8), new Vector2(0, 4));
        plain.AddPixel(1, 1, 0f, 1f);
        plain.CaclRange();
        Assert.Null(plain.gradientList);
        // Without windows the progress applies to the pixels alike, as in SetPixel: a quarter of
        // the way from 1 to 0 is 0.75.
        plain.SetPixelGradient(0.25f);
        Assert.Equal(0.75f, m_fog.GetPixel(1, 1).A, 0.005f);
    }

    [Fact]
    public void A_disposed_hole_gives_its_arrays_to_the_next_and_ignores_later_calls()
    {
        var hole = new FogHole(m_fog, Fog, new Rect(0, 0, 4, 4), Vector2.Zero);
        hole.AddPixel(1, 1, 0f, 1f);
        int[] pixels = hole.axisList!;
        hole.Dispose();
        // A disposed hole no longer owns its arrays, so drawing with it must not touch the
        // texture, and a second Dispose must pass without an error.
        hole.SetPixel(1f, true);
        hole.Dispose();
        Assert.Equal(1f, m_fog.GetPixel(1, 1).A);

        var next = new FogHole(m_fog, Fog, new Rect(0, 0, 4, 4), Vector2.Zero);
        // Arrays are reused through a pool without regard to their former role, so the old pixel
        // list may come back as either list.
        Assert.True(ReferenceEquals(pixels, next.axisList) || ReferenceEquals(pixels, next.aList));
        Assert.Empty(m_errors);
    }

    [Fact]
    public void An_atlas_frame_hole_clears_by_the_frames_alpha_over_its_border()
    {
        var atlas = new Texture2D(2, 1, TextureFormat.RGBA32, false, "atlas") { WrapMode = WrapMode.Clamp };
        // Left texel opaque, right texel transparent. Stretched over 8 pixels, the frame's alpha
        // is 1 on the left, falls through 0.5 at column 4 and is 0 from column 6.
        atlas.SetPixels([new Color(1, 1, 1, 1), new Color(1, 1, 1, 0)]);
        var data = new SpriteFogConfig.SpriteFogData("holes/1", 2, new Vector4(0, 0, 2, 1), new Vector4(0, 0, 4, 4), new Vector4(4, 4, 0, 0));
        var config = new SpriteFogConfig { fogTexture = atlas, datas = [data] };
        Assert.Same(data, config.GetFogData("holes\\1"));
        Assert.Null(config.GetFogData("holes/1"));
        var texture = Fogged(8, 8, "small fog");

        var hole = MeshHelper.CreateHole(texture, Fog, config, data, isImme: false)!;
        var targets = Targets(hole);
        Assert.Equal(0f, targets[(0, 3)]);
        Assert.Equal(0f, targets[(1, 7)]);
        // The target is one minus the frame's alpha. Where the frame is transparent the target
        // would be 1, no clearer than the fog, so (6, 2) is not listed.
        Assert.Equal(0.5f, targets[(4, 0)], 3);
        Assert.False(targets.ContainsKey((6, 2)));
        Assert.Equal(new Vector2(4, 4), hole.center);
        Assert.NotNull(hole.gradientList);
        Assert.Null(MeshHelper.CreateHole(texture, Fog, config, data, isImme: true)!.gradientList);
    }

    [Fact]
    public void Frames_and_borders_turn_top_down_pixels_into_bottom_up_rectangles()
    {
        var data = new SpriteFogConfig.SpriteFogData("f", 64, new Vector4(8, 16, 32, 16), new Vector4(10, 20, 30, 40), new Vector4(100, 200, 0, 0));
        // The frame is divided by the atlas size of 64 and flipped: its bottom edge is at 1 - (16
        // + 16) / 64 = 0.5.
        Assert.Equal(new Rect(0.125f, 0.5f, 0.5f, 0.25f), data.GetSpriteFrame());
        var border = data.GetBorder(new Texture2D(256, 128));
        // The border scales from the 100 by 200 map to the texture and is flipped too: Y is 128 x
        // (1 - (20 + 40) / 200) = 89.6.
        Assert.Equal((25.6f, 89.6f, 76.8f, 25.6f), (border.X, border.Y, border.Width, border.Height));
        // The map's origin is the middle of the texture: 8 / 32 x 64 + 32 = 48. The other
        // coordinate, 80, lies beyond the texture and is not clamped.
        Assert.Equal(new Vector2(48, 80), MeshHelper.Points2Texture(new Texture2D(64, 64), new Vector2(8, 24), new Vector2(32, 32)));
        // A single point has no segment to measure to, so the distance stays at its largest value.
        Assert.Equal(float.MaxValue, MeshHelper.GetMinDistance([new(1, 1)], 0, 0));
        // PointToLine returns squared distances. A segment of no length counts as a point, giving
        // 1 + 1 = 2, and a point past the end is measured to that end, giving 3 x 3 = 9.
        Assert.Equal(2f, MeshHelper.PointToLine(new Vector2(0, 0), new Vector2(0, 0), 1, 1));
        Assert.Equal(4f, MeshHelper.PointToLine(new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(5, 2, 0)));
        Assert.Equal(9f, MeshHelper.PointToLine(new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(13, 0, 0)));
    }
}
