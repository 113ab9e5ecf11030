/*
 * Exercises the image control on a headless host: the constructor builds a canvas with a raycaster
 * and an event system, and Add hangs an image with a mesh capture under it. A test then sets the
 * sprite and its drawing options, calls Build, and compares the captured positions, uvs and
 * triangle corners with numbers worked out by hand. The mesh must be read after Build, since
 * changed options reach it through a canvas rebuild. The margin and polygon tables are static
 * state of the image class, so they are replaced with empty maps before and after each test. Press
 * tests go through the host's pointer input, and the fill count-up is driven by explicit time
 * steps.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.Widgets;
using Engine.Mathematics;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>What the image control draws: trimmed margins, polygon sprites, shapes, the fill count-up and the polygon hit test.</summary>
public sealed class ImageExTests : HeadlessHostTest
{
    private readonly Node m_canvas;

    public ImageExTests()
        : base("image-tests-")
    {
        m_canvas = new Node("Canvas");
        m_canvas.AddBehaviour<Canvas>();
        m_canvas.AddBehaviour<GraphicRaycaster>();
        var events = new Node("EventSystem");
        events.AddBehaviour<EventSystem>();
        events.AddBehaviour<StandaloneInputModule>();
        // Both tables are static and looked up by sprite name, so fresh empty maps keep an entry
        // such as "poly" from changing sprites in another test.
        ImageEx.SetPaddingConfig(new Dictionary<string, Vector4>(StringComparer.Ordinal));
        ImageEx.SetIsPolyConfig(new Dictionary<string, bool>(StringComparer.Ordinal));
    }

    public override void Dispose()
    {
        // The tables outlive the host, so they are emptied here as well as in the constructor;
        // other test classes that draw images then start without entries.
        ImageEx.SetPaddingConfig(new Dictionary<string, Vector4>(StringComparer.Ordinal));
        ImageEx.SetIsPolyConfig(new Dictionary<string, bool>(StringComparer.Ordinal));
        base.Dispose();
    }

    /// <summary>An image of the given size in the middle of the screen (the canvas draws one unit per pixel), with a mesh capture.</summary>
    private (ImageEx Image, MeshCapture Mesh) Add(Vector2 size)
    {
        var node = new Node("image");
        node.Transform.SetParent(m_canvas.Transform, false);
        RectTransform.Of(node).SizeDelta = size;
        var image = node.AddBehaviour<ImageEx>();
        return (image, node.AddBehaviour<MeshCapture>());
    }

    /// <summary>A sprite over a whole opaque texture at one pixel per canvas unit.</summary>
    private static SpriteAsset Sprite(string name, int width, int height, Vector4 border = default, Vector2[]? uvs = null, int[]? triangles = null)
    {
        // Four bytes per pixel, all 255: a 20 x 10 sprite gets an array of 800 bytes.
        var texture = new TextureAsset(name, width, height, Enumerable.Repeat((byte)255, width * height * 4).ToArray());
        // The sprite rectangle covers the whole texture, so its uvs run from 0 to 1 and texel
        // positions convert directly, for example texel 4 of 16 to u = 0.25.
        return new SpriteAsset(name, texture, new Vector4(0, 0, width, height), new Vector2(0.5f, 0.5f), border, uvs: uvs, triangles: triangles);
    }

    /// <summary>
    /// Rebuilds the canvas at once without advancing the host's clock, so mesh tests need no frame
    /// step.
    /// </summary>
    private static void Build() => Canvas.ForceUpdateCanvases();

    /// <summary>
    /// The 40 wide rect spans x -20 to 20, and margins of 10 on both sides leave -10 to 10 for the
    /// 20 texels that remain. Filling half from the left then ends at x = 0, halfway along the
    /// trimmed part, not along the rect. The four corners come in the order bottom left, top left,
    /// top right, bottom right, which gives the x and y lists below.
    /// </summary>
    [Theory]
    [InlineData(Image.ImageType.Simple, 1f, -10f, 10f)]
    [InlineData(Image.ImageType.Filled, 0.5f, -10f, 0f)]
    public void A_trimmed_sprite_in_a_rect_of_its_untrimmed_size_is_drawn_inset_by_its_margins(Image.ImageType type, float fill, float left, float right)
    {
        ImageEx.SetPaddingConfig(new Dictionary<string, Vector4>(StringComparer.Ordinal) { ["trimmed"] = new(10, 0, 10, 0) });
        var (image, mesh) = Add(new Vector2(40, 10));
        image.SetImage(null, Sprite("trimmed", 20, 10));
        image.Type = type;
        image.Method = Image.FillMethod.Horizontal;
        image.FillAmount = fill;
        Build();
        Assert.Equal([left, left, right, right], mesh.Positions.Select(p => p.X));
        Assert.Equal([-5f, 5f, 5f, -5f], mesh.Positions.Select(p => p.Y));

        // An unrelated size first, so the assertion fails if SetNativeSize leaves the rect alone.
        // The native width is 10 + 20 + 10 = 40 with the margins added back, and only the sprite's
        // own 20 once UseSpritePacker is on.
        image.RectTransform.SizeDelta = new Vector2(7, 7);
        image.SetNativeSize();
        Assert.Equal(new Vector2(40, 10), image.RectTransform.SizeDelta);
        image.UseSpritePacker = true;
        image.SetNativeSize();
        Assert.Equal(new Vector2(20, 10), image.RectTransform.SizeDelta);
    }

    /// <summary>
    /// The rect spans -50 to 50. Margins of 2 move the outer edges to -48 and 48, while the inner
    /// lines stay 4 units from the rect's edge at -46 and 46, so the drawn border is 2 units wide.
    /// </summary>
    [Fact]
    public void A_sliced_trimmed_sprite_insets_only_its_outer_edges()
    {
        ImageEx.SetPaddingConfig(new Dictionary<string, Vector4>(StringComparer.Ordinal) { ["frame"] = new(2, 0, 2, 0) });
        var (image, mesh) = Add(new Vector2(100, 16));
        image.SetImage(null, Sprite("frame", 16, 16, border: new Vector4(4, 0, 4, 0)));
        image.Type = Image.ImageType.Sliced;
        Build();
        // Vertices of one column share their x, so duplicates are removed and the values sorted;
        // this checks the column lines and leaves vertex order open.
        Assert.Equal([-48f, -46f, 46f, 48f], mesh.Positions.Select(p => p.X).Distinct().Order());
    }

    /// <summary>
    /// One triangle (0, 0), (0, 1), (0.5, 0) in uv of a 16 x 16 sprite whose left and right borders are 4 texels,
    /// sliced into a 100 x 16 rect. The left inner line u = 0.25 cuts it at (0.25, 0.5) and (0.25, 0): the piece
    /// left of the line keeps the border's 4 units, the right piece stretches with the centre (u 0.5 lands at x 0).
    /// </summary>
    [Fact]
    public void A_sliced_polygon_is_cut_at_the_border_line_and_each_piece_follows_its_cell()
    {
        // The table entry under the sprite's name is enough here to get the polygon drawn;
        // usePolyMesh is not set in this test.
        ImageEx.SetIsPolyConfig(new Dictionary<string, bool>(StringComparer.Ordinal) { ["poly"] = true });
        var (image, mesh) = Add(new Vector2(100, 16));
        image.SetImage(null, Sprite("poly", 16, 16, border: new Vector4(4, 0, 4, 0),
            uvs: [new(0, 0), new(0, 1), new(0.5f, 0)], triangles: [0, 1, 2]));
        image.Type = Image.ImageType.Sliced;
        Build();
        // The centre cell maps texels 4 to 12 onto x -46 to 46, so texel 8 (u = 0.5) gives 0.
        // There are no top or bottom borders, so y is v * 16 - 8 and the cut at v = 0.5 gives y =
        // 0.
        Vector2 a = new(-50, -8), b = new(-50, 8), c = new(0, -8), x1 = new(-46, 0), x2 = new(-46, -8);
        AssertClose([a, b, c, x1, x2], mesh.Positions);
        AssertClose([new(0, 0), new(0, 1), new(0.5f, 0), new(0.25f, 0.5f), new(0.25f, 0)], mesh.Uvs);
        // The original corners keep their places and the two cut points are appended. The right
        // piece is one triangle; the left piece has four corners and is split into two.
        AssertClose([x1, c, x2, a, b, x1, a, x1, x2], mesh.TriangleCorners.Select(p => new Vector2(p.X, p.Y)));
    }

    [Fact]
    public void A_simple_polygon_maps_its_points_over_the_rect_and_takes_presses_only_inside()
    {
        ImageEx.SetIsPolyConfig(new Dictionary<string, bool>(StringComparer.Ordinal) { ["poly"] = true });
        var (image, mesh) = Add(new Vector2(100, 100));
        image.SetImage(null, Sprite("poly", 16, 16, uvs: [new(0, 0), new(0, 1), new(0.5f, 0)], triangles: [0, 1, 2]));
        image.usePolyMesh = true;
        image.usePolyRaycastTarget = true;
        int clicks = 0;
        ClickListenerOnlyClick.AddClick(image, (_, _) => clicks++);
        Build();
        // A simple polygon maps uv straight to the rect as uv * 100 - 50, so (0.5, 0) becomes (0,
        // -50).
        AssertClose([new(-50, -50), new(-50, 50), new(0, -50)], mesh.Positions);

        // The image sits in the middle of the screen, so these offsets are also its local
        // coordinates. The slanted side is v = 1 - 2u: (30, 30) is uv (0.8, 0.8) and lies beyond
        // it, (-40, -40) is uv (0.1, 0.1) and lies inside.
        var centre = new Vector2(667, 375);
        Click(centre + new Vector2(30, 30));     // inside the rect, outside the triangle
        Assert.Equal(0, clicks);
        Click(centre + new Vector2(-40, -40));
        Assert.Equal(1, clicks);
        // With the polygon test off, the whole rect takes presses again, so the very point refused
        // above now counts.
        image.usePolyRaycastTarget = false;
        Build();
        Click(centre + new Vector2(30, 30));
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Press and release each get a step of their own, so the input module sees the button down in
    /// one frame and up in the next, which makes a click.
    /// </summary>
    private void Click(Vector2 at)
    {
        m_host.Input.PointerPosition = at;
        m_host.Input.SetPointerButton(0, true);
        m_host.Step();
        m_host.Input.SetPointerButton(0, false);
        m_host.Step();
    }

    /// <summary>A 64 x 32 sprite in a 100 x 100 rect: the uv window each shape shows.</summary>
    [Theory]
    [InlineData(ImageEx.ShapeType.Square, ImageEx.ShapeAnchors.Center, 1f, 0f, ImageEx.CutMode.Vertical, 0.25f, 0f, 0.75f, 1f)]
    [InlineData(ImageEx.ShapeType.Square, ImageEx.ShapeAnchors.Left, 1f, 0f, ImageEx.CutMode.Vertical, 0f, 0f, 0.5f, 1f)]
    [InlineData(ImageEx.ShapeType.Square, ImageEx.ShapeAnchors.Right, 1f, 0f, ImageEx.CutMode.Vertical, 0.5f, 0f, 1f, 1f)]
    [InlineData(ImageEx.ShapeType.Square, ImageEx.ShapeAnchors.TopLeft, 0.5f, 0f, ImageEx.CutMode.Vertical, 0f, 0.5f, 0.25f, 1f)]
    [InlineData(ImageEx.ShapeType.Square, ImageEx.ShapeAnchors.Left, 1f, 1f, ImageEx.CutMode.Vertical, 0.5f, 0f, 1f, 1f)]
    [InlineData(ImageEx.ShapeType.Rectangle, ImageEx.ShapeAnchors.Center, 1f, 0f, ImageEx.CutMode.Vertical, 0f, 0f, 1f, 1f)]
    [InlineData(ImageEx.ShapeType.Rectangle, ImageEx.ShapeAnchors.Center, 1f, 0f, ImageEx.CutMode.Horizontal, 0.25f, 0f, 0.75f, 1f)]
    [InlineData(ImageEx.ShapeType.Rectangle, ImageEx.ShapeAnchors.Right, 1f, 0f, ImageEx.CutMode.Horizontal, 0.5f, 0f, 1f, 1f)]
    public void A_shape_draws_one_quad_with_the_window_kept_at_its_anchor(ImageEx.ShapeType shape, ImageEx.ShapeAnchors anchor, float scale,
        float offsetX, ImageEx.CutMode cut, float uMin, float vMin, float uMax, float vMax)
    {
        // A square window on the 64 x 32 sprite is 32 texels wide, half of u: centred 0.25 to
        // 0.75, at the left 0 to 0.5. Scale 0.5 halves both sides to 0.25 by 0.5, and offset 1
        // carries a left window to the right end. The rectangle rows fit the square rect's
        // proportions: the horizontal cut crops u to half, the vertical one leaves the sprite
        // whole.
        var (image, mesh) = Add(new Vector2(100, 100));
        image.SetImage(null, Sprite("wide", 64, 32));
        image.shapeType = shape;
        image.shapeAnchorsType = anchor;
        image.shapeScale = scale;
        image.shapeAnchorsOffSet = new Vector2(offsetX, 0);
        image.cutMode = cut;
        Build();
        AssertClose([new(uMin, vMin), new(uMin, vMax), new(uMax, vMax), new(uMax, vMin)], mesh.Uvs);
        // The quad fills the rect in every row; a shape changes only which part of the texture is
        // shown.
        AssertClose([new(-50, -50), new(-50, 50), new(50, 50), new(50, -50)], mesh.Positions);
    }

    /// <summary>
    /// Four segments put rim points 90 degrees apart, counterclockwise from (50, 0), with the
    /// centre as first vertex. Half a fill keeps two rim points and one triangle. A full one keeps
    /// four and needs an extra triangle from the last point back to the first.
    /// </summary>
    [Theory]
    [InlineData(1f, 4)]
    [InlineData(0.5f, 2)]
    public void A_circle_is_a_fan_of_its_segments_closed_only_when_full(float fill, int points)
    {
        var (image, mesh) = Add(new Vector2(100, 100));
        image.SetImage(null, Sprite("round", 32, 32));
        image.shapeType = ImageEx.ShapeType.Circle;
        image.circleShape_Segements = 4;
        image.circleShape_FillPercent = fill;
        Build();
        Vector2[] rim = [new(50, 0), new(0, 50), new(-50, 0), new(0, -50)];
        AssertClose([Vector2.Zero, .. rim.Take(points)], mesh.Positions);
        AssertClose([new(0.5f, 0.5f), .. new Vector2[] { new(1, 0.5f), new(0.5f, 1), new(0, 0.5f), new(0.5f, 0) }.Take(points)], mesh.Uvs);
        var expected = new List<Vector2>();
        // Neighbouring rim points share a triangle with the centre, so n points give n - 1
        // triangles before the closing one.
        for (int k = 0; k < points - 1; k++) expected.AddRange([rim[k], Vector2.Zero, rim[k + 1]]);
        if (fill == 1f) expected.AddRange([rim[points - 1], Vector2.Zero, rim[0]]);
        AssertClose(expected, mesh.TriangleCorners.Select(p => new Vector2(p.X, p.Y)));
    }

    [Fact]
    public void The_fill_counts_up_at_a_steady_speed_bounces_the_node_and_ends_exactly_on_the_target()
    {
        // The count-up runs as a task, so the task manager gets a live behaviour before the first
        // JumpVal.
        var host = new Node("tasks").AddBehaviour<TaskHost>();
        TaskManager.Init(host);
        var (image, _) = Add(new Vector2(10, 10));
        image.SetImage(null, Sprite("bar", 4, 4));
        image.Type = Image.ImageType.Filled;
        image.FillAmount = 0f;
        image.JumpVal(1f, 1f, 2f);
        var fills = new List<float>();
        float largest = 1f;
        // Eight steps of 0.25 s cover two seconds, well past the end of the jump, so the last
        // samples show the resting state.
        for (int i = 0; i < 8; i++)
        {
            m_host.Step(0.25f);
            fills.Add(image.FillAmount);
            largest = MathF.Max(largest, image.Transform.LocalScale.X);
        }
        // Equal to its own sorted copy means the fill never went down between samples.
        Assert.Equal(fills.Order(), fills);
        Assert.Equal(1f, fills[^1]);
        Assert.InRange(fills[1], 0.2f, 0.8f);
        // The scale starts and ends at 1 and peaks at the third argument of JumpVal; a sample
        // falls on that peak.
        Assert.Equal(2f, largest, 3);
        Assert.Equal(Vector3.One, image.Transform.LocalScale);
        Assert.Equal(0, image.jumpTaskID);

        // A zero second argument sets the fill at once, without a step.
        image.JumpVal(0.25f, 0f);
        Assert.Equal(0.25f, image.FillAmount);
        image.JumpVal(1f, 1f, 1f);
        m_host.Step(0.25f);
        m_host.Step(0.25f);
        // Stopped halfway, the fill keeps the value it had reached; four more steps would have
        // finished the jump if its task were still running.
        image.ClearJump();
        float stopped = image.FillAmount;
        m_host.StepFrames(4, 0.25f);
        Assert.Equal(stopped, image.FillAmount);
        Assert.True(stopped < 1f);
    }

    /// <summary>
    /// Compares point by point, so order matters as well as place. The count is checked first,
    /// which keeps the loop from indexing past the shorter list.
    /// </summary>
    private static void AssertClose(IEnumerable<Vector2> expected, IEnumerable<Vector2> actual)
    {
        var e = expected.ToList();
        var a = actual.ToList();
        Assert.True(e.Count == a.Count, $"expected {e.Count} points, got {a.Count}: {string.Join(" ", a)}");
        for (int i = 0; i < e.Count; i++)
            Assert.True(Vector2.Distance(e[i], a[i]) < 1e-4f, $"point {i}: expected {e[i]}, got {a[i]} (all: {string.Join(" ", a)})");
    }

    /// <summary>
    /// Has no behaviour of its own; it exists to be handed to the task manager.
    /// </summary>
    private sealed class TaskHost : Behaviour;
}
