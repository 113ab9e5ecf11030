/*
 * Checks right-to-left mirroring at three levels: the static flips in UIInternationUility, the
 * UIReverse behaviour that applies them according to the game's language, and UIMirror, which
 * draws part of an image together with its reflection. Nodes come from a PointerScene, and Rect
 * gives each test a 200 x 100 node to flip. Most flips return whether the component was present,
 * not whether anything changed. Mesh tests read the geometry through MeshCapture, which must be
 * added after UIMirror to see its output.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Text;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>Right-to-left mirroring: the component flips, the reverse behaviour and the mirrored image halves.</summary>
public sealed class MirroringTests : IDisposable
{
    private readonly PointerScene m_scene = new();

    public void Dispose()
    {
        // The language is static and outlives the test, so it is reset here to keep a
        // right-to-left setting from leaking into the next one.
        GameConfig.Language = string.Empty;
        m_scene.Dispose();
    }

    private RectTransform Rect(string name = "node") => RectTransform.Of(m_scene.Add(name, Vector2.Zero, new Vector2(200, 100)));

    [Theory]
    [InlineData(TextAnchor.UpperLeft, TextAnchor.UpperRight)]
    [InlineData(TextAnchor.UpperRight, TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleLeft, TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.MiddleRight, TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.LowerLeft, TextAnchor.LowerRight)]
    [InlineData(TextAnchor.LowerRight, TextAnchor.LowerLeft)]
    [InlineData(TextAnchor.UpperCenter, TextAnchor.UpperCenter)]
    [InlineData(TextAnchor.MiddleCenter, TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerCenter, TextAnchor.LowerCenter)]
    public void Text_and_layout_alignments_swap_left_and_right_and_keep_centred_ones(TextAnchor from, TextAnchor to)
    {
        var rect = Rect();
        var text = rect.Node.AddBehaviour<Text>();
        text.Alignment = from;
        Assert.True(UIInternationUility.FilpText(rect));
        Assert.Equal(to, text.Alignment);

        var group = Rect("group").Node.AddBehaviour<VerticalLayoutGroup>();
        group.ChildAlignment = from;
        // Different numbers on all four sides show that just left and right trade places while top
        // and bottom stay.
        group.Padding = new RectOffset(Left: 1, Right: 2, Top: 3, Bottom: 4);
        Assert.True(UIInternationUility.FilpVerticalLayout(group.RectTransform));
        Assert.Equal(to, group.ChildAlignment);
        Assert.Equal(new RectOffset(2, 1, 3, 4), group.Padding);
    }

    /// <summary>
    /// Each row holds a label, the flip, the set-up, a reader and the value expected after one
    /// flip. The simple image and the upright slider have nothing to mirror: their values must stay
    /// the same, yet the flip still returns true because the component is there.
    /// </summary>
    public static TheoryData<string, Func<RectTransform, bool>, Action<RectTransform>, Func<RectTransform, object>, object> ComponentFlips => new()
    {
        { "filled origin", UIInternationUility.FilpImage, r => { var i = r.Node.AddBehaviour<Image>(); i.Type = Image.ImageType.Filled; i.FillOrigin = 0; },
            r => r.Node.GetBehaviour<Image>()!.FillOrigin, 1 },
        { "simple image", UIInternationUility.FilpImage, r => r.Node.AddBehaviour<Image>().FillOrigin = 0, r => r.Node.GetBehaviour<Image>()!.FillOrigin, 0 },
        { "slider", UIInternationUility.FilpSlider, r => r.Node.AddBehaviour<Slider>().Direction = Slider.SliderDirection.RightToLeft,
            r => r.Node.GetBehaviour<Slider>()!.Direction, Slider.SliderDirection.LeftToRight },
        { "upright slider", UIInternationUility.FilpSlider, r => r.Node.AddBehaviour<Slider>().Direction = Slider.SliderDirection.BottomToTop,
            r => r.Node.GetBehaviour<Slider>()!.Direction, Slider.SliderDirection.BottomToTop },
        { "grid corner", UIInternationUility.FilpGridLayout, r => r.Node.AddBehaviour<GridLayoutGroup>().StartCorner = GridLayoutGroup.Corner.LowerRight,
            r => r.Node.GetBehaviour<GridLayoutGroup>()!.StartCorner, GridLayoutGroup.Corner.LowerLeft },
        { "typewriter", UIInternationUility.FlipTypewriter, r => r.Node.AddBehaviour<Text>().Node.AddBehaviour<Typewriter>(),
            r => r.Node.GetBehaviour<Typewriter>()!.isReversePlay, true },
        { "carousel", UIInternationUility.FlipUICrossGalleryScroll, r => r.Node.AddBehaviour<UICrossGalleryScroll>(),
            r => r.Node.GetBehaviour<UICrossGalleryScroll>()!.Clockwise, false },
    };

    [Theory]
    [MemberData(nameof(ComponentFlips))]
    public void Each_component_flip_mirrors_its_component_and_reports_that_it_was_there(string what,
        Func<RectTransform, bool> flip, Action<RectTransform> setUp, Func<RectTransform, object> read, object expected)
    {
        // A node without the component comes first: the flip must return false and not throw.
        var bare = Rect("bare");
        Assert.False(flip(bare), what);
        var rect = Rect();
        setUp(rect);
        Assert.True(flip(rect), what);
        Assert.Equal(expected, read(rect));
    }

    [Theory]
    [InlineData(LoopScrollRect.LayoutAxis.Horizontal, 1, true, false)]
    [InlineData(LoopScrollRect.LayoutAxis.Vertical, 3, false, true)]
    [InlineData(LoopScrollRect.LayoutAxis.Vertical, 1, false, false)]
    public void A_looping_scroll_view_flips_its_direction_or_its_grid_alignment_and_reports_false(LoopScrollRect.LayoutAxis axis, int perLine,
        bool reversed, bool alignmentReversed)
    {
        var scroll = Rect().Node.AddBehaviour<LoopScrollRect>();
        scroll.Direction = axis;
        scroll.ConstraintCount = perLine;
        // This flip returns false even when it has changed something, so callers can't use the
        // result as they do with the others. A horizontal list reverses its direction, a vertical
        // one its grid alignment if it has more than one item per line, and a single-column one
        // nothing.
        Assert.False(UIInternationUility.FilpLoopScrollView(RectTransform.Of(scroll.Node)));
        Assert.Equal((reversed, alignmentReversed), (scroll.ReverseDirection, scroll.ReverseGridAlignment));
    }

    [Fact]
    public void A_horizontal_layout_reverses_the_children_it_lays_out_and_leaves_ignored_ones_in_place()
    {
        var row = Rect("row");
        row.Node.AddBehaviour<HorizontalLayoutGroup>();
        foreach (var name in new[] { "a", "ignored", "b", "c" }) m_scene.Add(name, Vector2.Zero, new Vector2(10, 10), row.Node);
        row.Transform.GetChild(1).Node.AddBehaviour<LayoutElement>().IgnoreLayout = true;
        // A LayoutElement alone must not exclude a child; only IgnoreLayout does, so "b" still
        // takes part.
        row.Transform.GetChild(2).Node.AddBehaviour<LayoutElement>();

        // With notChangeIndex the order stays as it is, but the result is still true because the
        // layout group was found.
        Assert.True(UIInternationUility.FilpHorizontalLayout(row, notChangeIndex: true));
        Assert.Equal("a ignored b c", Children(row));
        // Only the slots of laid-out children are refilled in reverse: a, b, c in slots 0, 2, 3
        // become c, b, a, and slot 1 keeps its child.
        Assert.True(UIInternationUility.FilpHorizontalLayout(row, notChangeIndex: false));
        Assert.Equal("c ignored b a", Children(row));
    }

    private static string Children(RectTransform rect) =>
        string.Join(" ", Enumerable.Range(0, rect.Transform.ChildCount).Select(i => rect.Transform.GetChild(i).Node.Name));

    /// <summary>
    /// The suffix counts in either case. In the last row the pivot moves from the right edge to the
    /// left: the rect spanned -230 to -30 and its mirror image spans 30 to 230. With scale -1 the
    /// rect extends leftwards from its pivot, so the pivot must sit at 230 and not at 30.
    /// </summary>
    [Theory]
    [InlineData("icon", 0.5f, 1f, 30f)]
    [InlineData("arrow__F", 0.5f, -1f, 30f)]
    [InlineData("arrow__f", 0f, -1f, 30f + 200f)]
    public void The_rect_flip_mirrors_position_and_rotation_and_a_name_ending_in_the_mirror_suffix_also_the_scale(string name, float pivotX,
        float scaleX, float expectedX)
    {
        var rect = Rect(name);
        rect.Pivot = new Vector2(1f - pivotX, 0.5f);      // the flip turns it into pivotX
        rect.AnchoredPosition = new Vector2(-30, 5);
        rect.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        Assert.True(UIInternationUility.FilpRect(rect));
        Assert.Equal(pivotX, rect.Pivot.X);
        Assert.Equal(new Vector2(expectedX, 5), rect.AnchoredPosition);
        // The angle changes sign, and -30 reads back as 330.
        Assert.Equal(330f, rect.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(scaleX, rect.Transform.LocalScale.X);
    }

    [Fact]
    public void The_simple_reversal_stops_at_the_first_component_and_skips_the_name_rule()
    {
        var rect = Rect("both__f");
        var text = rect.Node.AddBehaviour<Text>();
        text.Alignment = TextAnchor.UpperLeft;
        var slider = rect.Node.AddBehaviour<Slider>();
        // The text is found first and flipped, so the slider keeps its direction and the name's
        // suffix has no effect on the scale.
        UIInternationUility.SimpleReversalRect(rect);
        Assert.Equal((TextAnchor.UpperRight, Slider.SliderDirection.LeftToRight, 1f), (text.Alignment, slider.Direction, rect.Transform.LocalScale.X));
        // The full reversal handles every part: the text, now flipped twice, is back where it
        // began, while the slider and the scale change for the first time.
        UIInternationUility.ReversalRect(rect);
        Assert.Equal((TextAnchor.UpperLeft, Slider.SliderDirection.RightToLeft, -1f), (text.Alignment, slider.Direction, rect.Transform.LocalScale.X));
    }

    [Fact]
    public void The_root_is_the_highest_node_below_the_environment_and_externals_come_from_the_nearest_record_that_has_some()
    {
        var environment = m_scene.Add(UIInternationUility.EnvironmentNodeName, Vector2.Zero, Vector2.One);
        var view = m_scene.Add("view", Vector2.Zero, Vector2.One, environment);
        var panel = m_scene.Add("panel", Vector2.Zero, Vector2.One, view);
        var leaf = m_scene.Add("leaf", Vector2.Zero, Vector2.One, panel);
        Assert.Same(view.Transform, UIInternationUility.GetRoot(leaf.Transform));
        // With no environment node above it, the search runs to the very top, which is the canvas.
        Assert.Same(m_scene.Canvas.Transform, UIInternationUility.GetRoot(m_scene.Add("loose", Vector2.Zero, Vector2.One).Transform));

        Assert.Null(UIInternationUility.GetExternals(leaf.Transform));
        // This nearer record has no externals, so the search must pass over it and go on to the
        // one on the view.
        panel.AddBehaviour<UIHierarchy>();
        var outer = view.AddBehaviour<UIHierarchy>();
        outer.externals.Add(new UIHierarchy.ItemInfo());
        Assert.Same(outer, UIInternationUility.GetExternals(leaf.Transform));
    }

    [Theory]
    [InlineData("arab", true)]
    [InlineData("en", false)]
    public void The_reverse_behaviour_flips_its_node_when_created_only_in_a_right_to_left_game(string language, bool flipped)
    {
        // Set before the behaviour exists, as the language decides whether it flips its node at
        // all.
        GameConfig.Language = language;
        var rect = Rect("row");
        rect.Pivot = new Vector2(0f, 0.5f);
        var text = rect.Node.AddBehaviour<Text>();
        text.Alignment = TextAnchor.MiddleLeft;
        var carousel = rect.Node.AddBehaviour<UICrossGalleryScroll>();
        var reverse = rect.Node.AddBehaviour<UIReverse>();
        // These settings can follow AddBehaviour because the flip waits for the first frame. The
        // pivot is mirrored as well, though no flag here names it.
        reverse.RevComponent = ReverseComponent.Text | ReverseComponent.UICrossGalleryScroll;
        reverse.FlipScale = true;
        m_scene.Frames(1);
        Assert.Equal(flipped ? (1f, TextAnchor.MiddleRight, false, -1f) : (0f, TextAnchor.MiddleLeft, true, 1f),
            (rect.Pivot.X, text.Alignment, carousel.Clockwise, rect.Transform.LocalScale.X));
    }

    /// <summary>
    /// The first update records the plain image without a sprite. The capture refills its lists on
    /// each rebuild, so a caller may change the image, force another update and read the same
    /// object again.
    /// </summary>
    private (Image Image, MeshCapture Mesh) MirroredImage(UIMirror.MirrorType type)
    {
        var image = Rect("picture").Node.AddBehaviour<Image>();
        var mirror = image.Node.AddBehaviour<UIMirror>();
        mirror.mirrorType = type;
        var mesh = image.Node.AddBehaviour<MeshCapture>();
        Canvas.ForceUpdateCanvases();
        return (image, mesh);
    }

    /// <summary>
    /// Six triangle corners make one quad, written as its lower left and upper right. The order of
    /// the quads is kept, but winding and uvs don't show in the text.
    /// </summary>
    private static string Quads(MeshCapture mesh) => string.Join(" | ", mesh.TriangleCorners.Chunk(6).Select(q =>
        $"{q.Min(p => p.X)},{q.Min(p => p.Y)} to {q.Max(p => p.X)},{q.Max(p => p.Y)}"));

    [Theory]
    [InlineData(UIMirror.MirrorType.Horizontal, "-100,-50 to 0,50 | 0,-50 to 100,50")]
    [InlineData(UIMirror.MirrorType.Vertical, "-100,-50 to 100,0 | -100,0 to 100,50")]
    [InlineData(UIMirror.MirrorType.Quarter, "-100,-50 to 0,0 | 0,-50 to 100,0 | -100,0 to 0,50 | 0,0 to 100,50")]
    public void A_simple_image_draws_its_lower_left_part_and_the_mirror_image_of_it(UIMirror.MirrorType type, string quads)
    {
        var (_, mesh) = MirroredImage(type);
        Assert.Equal(quads, Quads(mesh));
        // The copy is a mirror image: the vertex at the left edge reappears at the right edge with the same uv.
        var first = mesh.Vertices[0];
        // Each quad has six vertices of its own and the copy keeps their order, so index 6 is the
        // reflection of index 0.
        var copy = mesh.Vertices[6];
        Assert.Equal(first.Uv0, copy.Uv0);
    }

    [Fact]
    public void A_sliced_image_keeps_its_near_border_and_folds_the_far_border_into_the_middle()
    {
        var texture = new Texture2D(40, 40, TextureFormat.RGBA32, false, "frame");
        var (image, mesh) = MirroredImage(UIMirror.MirrorType.Horizontal);
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        image.Type = Image.ImageType.Sliced;
        Canvas.ForceUpdateCanvases();
        var xs = mesh.TriangleCorners.Select(p => p.X).Distinct().Order();
        // The left half, -100 to 0, holds a complete sliced sprite: a 10 wide border at each end,
        // cut at -90 and -10. Reflecting it about 0 adds 10, 90 and 100. Distinct removes the x
        // values that neighbouring quads share.
        Assert.Equal([-100f, -90f, -10f, 0f, 10f, 90f, 100f], xs);
        // Whole quads only: a stray triangle would leave a remainder.
        Assert.Equal(0, mesh.TriangleCorners.Count % 6);
    }

    [Fact]
    public void Native_size_doubles_the_sprite_along_the_mirrored_axes()
    {
        var texture = new Texture2D(40, 30, TextureFormat.RGBA32, false, "half");
        var (image, _) = MirroredImage(UIMirror.MirrorType.Quarter);
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, 40, 30), new Vector2(0.5f, 0.5f), 100f);
        image.Node.GetBehaviour<UIMirror>()!.SetNativeSize();
        // Quarter mirrors both axes, so 40 x 30 becomes 80 x 60, the size at which each quarter
        // shows the sprite at its own size.
        Assert.Equal(new Vector2(80, 60), image.RectTransform.SizeDelta);
    }
}
