/*
 * Drives a slider with simulated pointer input and checks its value, its change notifications and
 * the anchors it writes to the fill and handle rects. Each test builds its own scene, takes a
 * slider from MakeSlider and turns centre-relative positions into screen points with
 * WidgetScene.Screen. The track spans -100 to 100 along its axis, so a pointer at p lies at (p +
 * 100) / 200 of the track before any reversal or range scaling.
 */
using System.Numerics;
using Engine.Widgets;

namespace Engine.Tests.Widgets;

public sealed class SliderTests
{
    /// <summary>A 200-pixel track at the screen centre, along x or y, with a fill and a 20-pixel handle as children.</summary>
    private static (Slider Slider, RectTransform Fill, RectTransform Handle) MakeSlider(WidgetScene scene, Slider.SliderDirection direction)
    {
        bool horizontal = direction is Slider.SliderDirection.LeftToRight or Slider.SliderDirection.RightToLeft;
        var track = scene.AddGraphic<Image>("slider", Vector2.Zero, horizontal ? new(200, 20) : new(20, 200));
        var fill = RectTransform.Of(scene.Add("fill", Vector2.Zero, Vector2.Zero, track.Node));
        var handleImage = scene.AddGraphic<Image>("handle", Vector2.Zero, Vector2.Zero, track.Node);
        var handle = handleImage.RectTransform;
        // Only the slide axis gets a size; zero across it leaves the handle's thickness to its
        // anchors.
        handle.SizeDelta = horizontal ? new(20, 0) : new(0, 20);
        var slider = track.Node.AddBehaviour<Slider>();
        slider.Direction = direction;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // One frame runs with the direction and rects already assigned, so tests start from a
        // settled slider.
        scene.Host.Step();
        return (slider, fill, handle);
    }

    [Theory]
    [InlineData(Slider.SliderDirection.LeftToRight, -50f, 0f, 0.25f)]
    [InlineData(Slider.SliderDirection.RightToLeft, -50f, 0f, 0.75f)]
    [InlineData(Slider.SliderDirection.BottomToTop, 0f, 60f, 0.8f)]
    [InlineData(Slider.SliderDirection.TopToBottom, 0f, 60f, 0.2f)]
    public void Pressing_the_track_moves_the_value_to_the_pointer_in_each_direction(Slider.SliderDirection direction, float x, float y, float expected)
    {
        using var scene = new WidgetScene();
        var (slider, fill, handle) = MakeSlider(scene, direction);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // -50 gives 50 / 200 = 0.25, or 0.75 when reversed; 60 gives 160 / 200 = 0.8, or 0.2 when
        // reversed.
        scene.Click(WidgetScene.Screen(new(x, y)));

        Assert.Equal(expected, slider.Value, 3);
        // A click is a press frame and a release frame, yet only one change is reported.
        Assert.Equal([slider.Value], values);
        // Each data row has one non-zero coordinate, and that one names the slide axis.
        int axis = x != 0 ? 0 : 1;
        bool reversed = direction is Slider.SliderDirection.RightToLeft or Slider.SliderDirection.TopToBottom;
        // The handle sits where the pointer pressed; the fill runs from the track's start to it.
        Assert.Equal(reversed ? 1 - expected : expected, handle.AnchorMin[axis], 3);
        Assert.Equal(handle.AnchorMin[axis], handle.AnchorMax[axis], 3);
        Assert.Equal(reversed ? (1 - expected, 1f) : (0f, expected), (fill.AnchorMin[axis], fill.AnchorMax[axis]));
        // 1 - axis is the cross axis, where the fill stays stretched over the whole track.
        Assert.Equal((0f, 1f), (fill.AnchorMin[1 - axis], fill.AnchorMax[1 - axis]));
    }

    [Fact]
    public void Dragging_the_handle_keeps_the_grab_point_under_the_pointer()
    {
        using var scene = new WidgetScene();
        var (slider, _, _) = MakeSlider(scene, Slider.SliderDirection.LeftToRight);
        // At 0.5 the handle's centre is at the screen centre; the step below moves it there before
        // the press.
        slider.SetValueWithoutNotify(0.5f);
        scene.Host.Step();
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // Grabbed 6 px right of the handle's centre: pressing there changes nothing.
        scene.Press(WidgetScene.Screen(new(6, 0)));
        Assert.Empty(values);
        // Moving 20 px adds 20 / 200 = 0.1 to 0.5. Jumping to the pointer would give 126 / 200 =
        // 0.63 instead.
        scene.PointerTo(WidgetScene.Screen(new(26, 0)));
        Assert.Equal(0.6f, slider.Value, 3);
        scene.PointerTo(WidgetScene.Screen(new(300, 0)));
        Assert.Equal(1f, slider.Value);
        scene.Release(WidgetScene.Screen(new(300, 0)));
        Assert.Equal(1f, values[^1]);
    }

    [Fact]
    public void A_range_with_whole_numbers_snaps_and_clamps()
    {
        using var scene = new WidgetScene();
        var (slider, _, handle) = MakeSlider(scene, Slider.SliderDirection.LeftToRight);
        slider.MinValue = 10;
        slider.MaxValue = 20;
        slider.WholeNumbers = true;
        Assert.Equal(10f, slider.Value);

        // 52 / 200 = 0.26 of the range is 12.6, which snaps to 13; the handle then follows the
        // snapped value, not the pointer.
        scene.Click(WidgetScene.Screen(new(-48, 0)));
        Assert.Equal(13f, slider.Value);
        Assert.Equal(0.3f, slider.NormalizedValue, 4);
        Assert.Equal(0.3f, handle.AnchorMin.X, 4);

        slider.Value = 99;
        Assert.Equal(20f, slider.Value);
        slider.Interactable = false;
        // The same click gave 13 above, so an unchanged 20 shows that it was ignored.
        scene.Click(WidgetScene.Screen(new(-48, 0)));
        Assert.Equal(20f, slider.Value);
    }

    [Fact]
    public void A_filled_fill_image_shows_the_value_by_its_fill_amount()
    {
        using var scene = new WidgetScene();
        var (slider, fill, _) = MakeSlider(scene, Slider.SliderDirection.LeftToRight);
        var image = fill.Node.AddBehaviour<Image>();
        image.Type = Image.ImageType.Filled;
        slider.Value = 0.4f;
        Assert.Equal(0.4f, image.FillAmount, 4);
        // The value goes into FillAmount alone, so the rect keeps covering the whole track.
        Assert.Equal((Vector2.Zero, Vector2.One), (fill.AnchorMin, fill.AnchorMax));
    }
}
