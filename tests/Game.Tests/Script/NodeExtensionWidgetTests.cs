/*
 * Tests the extensions for images, texts, buttons, layout and skeleton graphics by calling them
 * from C# and reading back the state they change, such as the cull flag, colour, font size or
 * current animation track. The constructor makes one canvas, and Add places a new widget of a
 * given size beneath it, so the canvas must exist before Add is used. Text tests compare with
 * heights and widths measured from the same widget, so they do not depend on the metrics of a
 * particular font.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Scene;
using Engine.Widgets;
using Engine.Mathematics;

namespace Veltrane.GameFramework.Tests.Script;

/// <summary>The widget node extensions: colours, the game's controls, text fitting and layout.</summary>
public sealed class NodeExtensionWidgetTests : HeadlessHostTest
{
    private readonly Node m_canvas;

    public NodeExtensionWidgetTests()
        : base("node-widget-tests-")
    {
        m_canvas = new Node("Canvas");
        m_canvas.AddBehaviour<Canvas>();
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    /// <summary>
    /// The node gets its parent and size before the behaviour is added, so the widget starts out on
    /// the canvas with its final rectangle.
    /// </summary>
    private T Add<T>(string name, Vector2 size) where T : Behaviour, new()
    {
        var node = new Node(name);
        node.Transform.SetParent(m_canvas.Transform, false);
        RectTransform.Of(node).SizeDelta = size;
        return node.AddBehaviour<T>();
    }

    /// <summary>
    /// Without the real flag, the cull flag becomes the opposite of active and the node stays
    /// active. With it, the node follows active and the cull flag keeps its old value, as the last
    /// row shows: culled before and after.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true, true)]
    [InlineData(true, false, false, true, true)]
    [InlineData(true, true, false, false, true)]
    [InlineData(false, false, true, false, false)]
    [InlineData(true, true, true, true, true)]
    public void SetActive_on_an_image_control_culls_instead_of_deactivating(bool culled, bool active, bool realActive, bool culledAfter, bool nodeActiveAfter)
    {
        var image = Add<ImageEx>("image", new(10, 10));
        image.m_Cull = culled;
        // The flag is left out, not passed as false, so the short form that callers use is tested
        // too.
        if (realActive)
            image.SetActive(active, true);
        else
            image.SetActive(active);
        Assert.Equal(culledAfter, image.m_Cull);
        Assert.Equal(nodeActiveAfter, image.Node.ActiveSelf);
    }

    [Fact]
    public void SetActive_with_the_real_flag_deactivates_the_node_and_leaves_the_cull_flag()
    {
        var text = Add<TextEx>("text", new(10, 10));
        text.SetActive(false, true);
        Assert.False(text.Node.ActiveSelf);
        Assert.False(text.m_Cull);
        // A LayoutElement has no cull flag, so the short form deactivates its node. Find may
        // return null for it, which counts as inactive.
        new Node("other").AddBehaviour<LayoutElement>().SetActive(false);
        Assert.False(Node.Find("other")?.ActiveSelf ?? false);
    }

    [Fact]
    public void Gray_and_white_keep_the_alpha_and_interactable_follows_them()
    {
        var image = Add<Image>("image", new(10, 10));
        image.Color = new Color(1, 1, 1, 0.5f);
        // Gray sets red, green and blue to 0 and white sets them to 1; the alpha of 0.5 survives
        // both.
        image.SetGraphicGray();
        Assert.Equal(new Color(0, 0, 0, 0.5f), image.Color);

        var button = image.Node.AddBehaviour<Button>();
        // This test assigns the button no target graphic, yet the image on its own node takes the
        // colours: white when interactable, gray when not.
        button.SetInteractable(true);
        Assert.Equal(new Color(1, 1, 1, 0.5f), image.Color);
        button.SetInteractable(false);
        Assert.False(button.Interactable);
        Assert.Equal(new Color(0, 0, 0, 0.5f), image.Color);
    }

    [Fact]
    public void The_font_shrinks_two_points_at_a_time_until_the_content_fits_and_stops_at_one()
    {
        var text = Add<Engine.Widgets.Text>("text", new(600, 100));
        text.FontSize = 25;
        // The box is made exactly as tall as the text at size 25. Starting from 30, the sizes
        // tried are 28 and 26, which are too tall, and then 24, which fits; 25 itself is stepped
        // over.
        float at25 = text.CachedTextGeneratorForLayout.GetPreferredHeight("Fitting", text.GetGenerationSettings(text.RectTransform.Rect.Size));
        text.RectTransform.SizeDelta = new Vector2(600, at25);
        text.FontSize = 30;
        text.SetOneTextAndPreferredFontSize("Fitting");
        Assert.Equal(24, text.FontSize);
        Assert.Equal("Fitting", text.TextValue);

        // A shorter text already fits at 24, and the size does not grow back towards 30.
        text.SetOneTextAndPreferredFontSize("Fit");
        Assert.Equal(24, text.FontSize);

        // Nothing fits a height of zero, so the size falls by twos from 24 and ends at 1, not at
        // 0.
        text.RectTransform.SizeDelta = new Vector2(600, 0);
        text.SetOneTextAndPreferredFontSize("Never fits");
        Assert.Equal(1, text.FontSize);
    }

    [Fact]
    public void Preferred_heights_of_empty_and_missing_texts_are_zero()
    {
        var text = Add<Engine.Widgets.Text>("text", new(300, 40));
        // The result has one entry for each input, in order, with zero for empty and null.
        // Measuring leaves the widget's own text as it was.
        float[] heights = text.GetTextsPreferredHeight(["", null, "a"]);
        Assert.Equal(0f, heights[0]);
        Assert.Equal(0f, heights[1]);
        Assert.True(heights[2] > 0f);
        Assert.Equal(text.GetOneTextPreferredHeight("a"), heights[2]);
        Assert.Equal("", text.TextValue);
        Assert.Equal(0f, text.GetSetTextPreferredHeight(null));
    }

    /// <summary>
    /// If either size is not zero, both are written as given, so (100, 0) stores a preferred height
    /// of 0. If both are zero, an ImageEx lends its sprite's 64 by 32, and a plain Image leaves the
    /// element at its unset value of -1.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0f, 64f, 32f)]
    [InlineData(false, 0f, 0f, -1f, -1f)]
    [InlineData(false, 100f, 0f, 100f, 0f)]
    [InlineData(true, 0f, 20f, 0f, 20f)]
    public void SetLayoutSize_writes_given_sizes_or_lends_an_image_controls_own(bool imageControl, float width, float height, float preferredWidth, float preferredHeight)
    {
        // The sprite's size differs from the 10 by 10 rectangle, so the test shows which of the
        // two is used.
        var sprite = Engine.Rendering.Sprite.Create(new Engine.Rendering.Texture2D(64, 32));
        Image image = imageControl ? Add<ImageEx>("image", new(10, 10)) : Add<Image>("image", new(10, 10));
        image.Sprite = sprite;
        var element = image.Node.AddBehaviour<LayoutElement>();
        image.SetLayoutSize(width, height);
        Assert.Equal(preferredWidth, element.PreferredWidth);
        Assert.Equal(preferredHeight, element.PreferredHeight);
    }

    [Fact]
    public void Skeleton_calls_with_a_missing_first_or_loop_animation()
    {
        const string figure = """
            { "version": 1, "bones": [ { "name": "root" } ],
              "animations": [ { "name": "intro", "bones": [ { "bone": "root", "rotate": [[0, 0], [1, 10]] } ] },
                              { "name": "loop", "bones": [ { "bone": "root", "rotate": [[0, 0], [2, 10]] } ] } ] }
            """;
        var graphic = Add<Engine.Animation.SkeletonGraphic>("figure", new(10, 10));
        graphic.SkeletonData = Engine.Animation.SkeletonData.Create("figure", new Engine.Assets.TextureAsset("t", 1, 1, new byte[4]), System.Text.Encoding.UTF8.GetBytes(figure));
        var state = graphic.AnimationState!;
        var rect = graphic.RectTransform;

        // With the first animation missing, the loop starts at once with nothing queued after it,
        // and isPlay: false freezes the graphic.
        rect.PlayThenLoopSkeletonAnimationEx("missing", "loop", isPlay: false);
        Assert.Equal(("loop", true, (Engine.Animation.TrackEntry?)null), (state.GetCurrent(0)!.Clip.Name, state.GetCurrent(0)!.Loop, state.GetCurrent(0)!.Next));
        Assert.True(graphic.Freeze);

        // Clears what the previous call left behind, so the checks below see only the effect of
        // the next one.
        state.ClearTracks();
        graphic.Freeze = false;
        // With the loop missing, the Ex form does nothing: no track starts, and the graphic is not
        // frozen although isPlay is false.
        rect.PlayThenLoopSkeletonAnimationEx("intro", "missing", isPlay: false);
        Assert.Null(state.GetCurrent(0));
        Assert.False(graphic.Freeze);

        // The plain form differs here: it plays the first animation once and queues nothing.
        rect.PlayThenLoopSkeletonAnimation("intro", "missing", isPlay: true);
        Assert.Equal(("intro", false), (state.GetCurrent(0)!.Clip.Name, state.GetCurrent(0)!.Loop));
        Assert.Null(state.GetCurrent(0)!.Next);

        // With both present, the first plays and the loop waits as its Next entry. Asking for a
        // missing animation afterwards leaves that track running.
        rect.PlayThenLoopSkeletonAnimation("intro", "loop", isPlay: true);
        Assert.Equal("loop", state.GetCurrent(0)!.Next!.Clip.Name);
        rect.PlaySpecifySkeletonAnimation("missing", true, false);
        Assert.Equal("intro", state.GetCurrent(0)!.Clip.Name);
        rect.ResetSkeletonAnimation();
        Assert.Null(state.GetCurrent(0));
    }

    [Fact]
    public void GetContentSize_reads_the_preferred_size_of_the_fitted_axis()
    {
        var text = Add<Engine.Widgets.Text>("text", new(50, 30));
        text.TextValue = "a longer line";
        var fitter = text.Node.AddBehaviour<ContentSizeFitter>();
        // With no axis fitted the answer is zero on both. Once the horizontal axis is fitted, x is
        // the text's preferred width and y is the rectangle's own height of 30.
        Assert.Equal(Vector2.Zero, fitter.GetContentSize(text.RectTransform));
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        Vector2 size = fitter.GetContentSize(text.RectTransform);
        Assert.Equal(text.PreferredWidth, size.X, 3);
        Assert.Equal(30f, size.Y);
    }
}
