/*
 * Operates the interactive controls the way a user would and checks their values, events and
 * looks. Tests place a control on a canvas, convert canvas positions to screen positions, and send
 * pointer, key or text input through the scene. Some set a property directly, to check that code
 * and user input lead to the same result. Listeners are added before the action under test, and
 * their recorded calls show the order and number of notifications as well as the final state.
 * Sizes are chosen so that expected positions follow from simple arithmetic.
 */
using System.Numerics;
using Engine.Input;
using Engine.Widgets;
using TextWidget = Engine.Widgets.Text;
using Engine.Mathematics;

namespace Engine.Tests.Widgets;

public sealed class ControlTests
{
    /// <summary>
    /// Walks one button through hover, press, release, leaving and disabling. After the pointer
    /// leaves, the button is Selected rather than normal, because the press has selected it. A
    /// click on the disabled button must leave the count at 1.
    /// </summary>
    [Fact]
    public void A_button_tints_on_hover_and_press_and_clicks_once()
    {
        using var scene = new WidgetScene();
        var image = scene.AddGraphic<Image>("button", Vector2.Zero, new(120, 40));
        var button = image.Node.AddBehaviour<Button>();
        // A fade of zero seconds makes each tint complete at once, so the colour can be compared
        // exactly right after the input.
        button.Colors = ColorBlock.Default with { FadeDuration = 0f, HighlightedColor = Color.Yellow, PressedColor = Color.Red };
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var at = WidgetScene.Screen(Vector2.Zero);

        scene.PointerTo(at);
        Assert.Equal(Color.Yellow, image.CanvasRenderer.Color);
        scene.Press(at);
        Assert.Equal(Color.Red, image.CanvasRenderer.Color);
        scene.Release(at);
        Assert.Equal(1, clicks);
        scene.PointerTo(at + new Vector2(500, 0));
        Assert.Equal(Selectable.SelectionState.Selected, button.CurrentState);

        button.Interactable = false;
        scene.Click(at);
        Assert.Equal(1, clicks);
        Assert.Equal(ColorBlock.Default.DisabledColor, image.CanvasRenderer.Color);
    }

    /// <summary>
    /// Clicks the first toggle, then the third, then the third twice more. The click on the lit
    /// toggle does nothing until the group allows switching off, after which the same click leaves
    /// no toggle on.
    /// </summary>
    [Fact]
    public void A_toggle_group_keeps_one_toggle_on()
    {
        using var scene = new WidgetScene();
        var group = scene.CanvasNode.AddBehaviour<ToggleGroup>();
        // ToArray creates the toggles exactly once; enumerating the bare query again would add
        // three more to the scene.
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = scene.AddGraphic<Image>($"t{i}", new(i * 100, 0), new(50, 50)).Node.AddBehaviour<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        var changes = new List<(int, bool)>();
        for (int i = 0; i < 3; i++)
        {
            // A for loop shares one variable among its closures, so without this copy each
            // listener would report index 3.
            int index = i;
            toggles[i].OnValueChanged.AddListener(on => changes.Add((index, on)));
        }
        scene.Click(WidgetScene.Screen(Vector2.Zero));
        scene.Click(WidgetScene.Screen(new(200, 0)));
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // The first toggle reports off before the third reports on, so a listener never hears of
        // two lit toggles.
        Assert.Equal([(0, true), (0, false), (2, true)], changes);
        scene.Click(WidgetScene.Screen(new(200, 0)));
        Assert.True(toggles[2].IsOn, "without switch-off the last toggle stays on");
        group.AllowSwitchOff = true;
        scene.Click(WidgetScene.Screen(new(200, 0)));
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// Drags the content up inside its range, then down past its top, to cover both following and
    /// springing back.
    /// </summary>
    [Fact]
    public void A_scroll_view_follows_a_drag_springs_back_past_its_edge_and_reports_its_position()
    {
        using var scene = new WidgetScene();
        var view = scene.AddGraphic<Image>("view", Vector2.Zero, new(200, 200));
        view.Node.AddBehaviour<RectMask2D>();
        var content = scene.Add("content", Vector2.Zero, new(200, 600), view.Node);
        var contentRt = RectTransform.Of(content);
        // Anchored to the view's top edge with its pivot there, the content has Y = 0 at the top
        // and Y = 600 - 200 = 400 at the end. A width delta of 0 keeps it as wide as the view.
        contentRt.AnchorMin = new Vector2(0, 1);
        contentRt.AnchorMax = new Vector2(1, 1);
        contentRt.Pivot = new Vector2(0.5f, 1);
        contentRt.SizeDelta = new Vector2(0, 600);
        contentRt.AnchoredPosition = Vector2.Zero;
        var scroll = view.Node.AddBehaviour<ScrollRect>();
        scroll.Content = contentRt;
        scroll.Horizontal = false;
        var positions = new List<Vector2>();
        scroll.OnValueChanged.AddListener(positions.Add);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        var start = WidgetScene.Screen(Vector2.Zero);
        scene.Press(start);
        for (int y = 10; y <= 150; y += 10) scene.PointerTo(start + new Vector2(0, y));
        // The lower bound leaves room for the distance the pointer covers before a drag begins.
        Assert.InRange(contentRt.AnchoredPosition.Y, 120f, 150f);
        scene.Release(start + new Vector2(0, 150));
        Assert.NotEmpty(positions);
        // The normalised position is 1 at the top and 0 at the end, so Y = 150 gives 1 - 150 / 400
        // = 0.625. The wide range allows for movement at release.
        Assert.InRange(scroll.VerticalNormalizedPosition, 0.3f, 0.8f);

        // Pull past the top: the content lags behind the pointer, then springs back.
        scroll.VerticalNormalizedPosition = 1f;
        // Clears the speed left by the first drag, which could otherwise carry the content away
        // before the second press.
        scroll.StopMovement();
        scene.Host.Step();
        scene.Press(start);
        for (int y = -10; y >= -100; y -= 10) scene.PointerTo(start + new Vector2(0, y));
        float pulled = contentRt.AnchoredPosition.Y;
        // The pointer went down 100 units, so a value strictly between -100 and 0 shows that the
        // content gave way but resisted.
        Assert.InRange(pulled, -99f, -1f);
        scene.Release(start + new Vector2(0, -100));
        scene.Host.StepFrames(120);
        Assert.Equal(0f, contentRt.AnchoredPosition.Y, 1);
    }

    /// <summary>
    /// Throws the content at its end with clamped movement, where it must stop at 600 - 200 = 400
    /// instead of overshooting.
    /// </summary>
    [Fact]
    public void A_clamped_scroll_view_flung_into_its_end_stops_with_a_velocity_of_exactly_zero()
    {
        using var scene = new WidgetScene();
        var view = scene.AddGraphic<Image>("view", Vector2.Zero, new(200, 200));
        var contentRt = RectTransform.Of(scene.Add("content", Vector2.Zero, new(200, 600), view.Node));
        contentRt.AnchorMin = new Vector2(0, 1);
        contentRt.AnchorMax = new Vector2(1, 1);
        contentRt.Pivot = new Vector2(0.5f, 1);
        contentRt.SizeDelta = new Vector2(0, 600);
        contentRt.AnchoredPosition = Vector2.Zero;
        var scroll = view.Node.AddBehaviour<ScrollRect>();
        scroll.Content = contentRt;
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        var start = WidgetScene.Screen(Vector2.Zero);
        scene.Press(start);
        // Three steps of 50 units make a fast drag, so that the release leaves enough speed to
        // reach the end within 120 frames.
        for (int y = 50; y <= 150; y += 50) scene.PointerTo(start + new Vector2(0, y));
        scene.Release(start + new Vector2(0, 150));
        Assert.True(scene.Host.StepUntil(() => contentRt.AnchoredPosition.Y >= 399.99f, 120), $"the fling reaches the end, not {contentRt.AnchoredPosition.Y}, {scroll.Velocity}");
        Assert.Equal(400f, contentRt.AnchoredPosition.Y, 3);
        // Compared without a tolerance, so a tiny leftover speed also fails.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    /// <summary>
    /// Follows one text through typing, caret movement, deletion, copy, paste and submit. Each
    /// input is followed by a frame, so the field handles it before the next one arrives.
    /// </summary>
    [Fact]
    public void An_input_field_takes_typing_editing_keys_selection_and_the_clipboard()
    {
        using var scene = new WidgetScene();
        var box = scene.AddGraphic<Image>("field", Vector2.Zero, new(300, 40));
        var label = scene.AddGraphic<TextWidget>("text", Vector2.Zero, new(280, 30), box.Node);
        // Keeps the label from being hit, so the click lands on the box that carries the field.
        label.RaycastTarget = false;
        var field = box.Node.AddBehaviour<InputField>();
        field.TextComponent = label;
        var changes = new List<string>();
        var submits = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(submits.Add);

        scene.Click(WidgetScene.Screen(Vector2.Zero));
        Assert.True(field.IsFocused);
        scene.Host.Input.AddTypedText("Helo");
        scene.Host.Step();
        Assert.Equal("Helo", field.Text);
        Assert.Equal("Helo", label.TextValue);
        // Moves the caret from the end to before the "o", so the typed "l" gives "Hello" and
        // Backspace removes that same "l".
        scene.Host.Input.TapKey(Key.Left);
        scene.Host.Step();
        scene.Host.Input.AddTypedText("l");
        scene.Host.Step();
        Assert.Equal("Hello", field.Text);
        scene.Host.Input.TapKey(Key.Backspace);
        scene.Host.Step();
        Assert.Equal("Helo", field.Text);

        // Select all, copy, paste twice at the end.
        scene.Host.Input.SetKey(Key.LeftControl, true);
        // The modifier is held with SetKey over several frames while the letters are tapped, so
        // that each frame sees the key combination.
        scene.Host.Input.TapKey(Key.A);
        scene.Host.Step();
        scene.Host.Input.TapKey(Key.C);
        scene.Host.Step();
        scene.Host.Input.SetKey(Key.LeftControl, false);
        // End drops the selection and moves the caret past the last letter, so the paste appends:
        // "Helo" + "Helo". With the selection kept, the paste would replace the text and leave
        // "Helo". Control is released first so that End arrives as a plain key.
        scene.Host.Input.TapKey(Key.End);
        scene.Host.Step();
        scene.Host.Input.SetKey(Key.LeftControl, true);
        scene.Host.Input.TapKey(Key.V);
        scene.Host.Step();
        scene.Host.Input.SetKey(Key.LeftControl, false);
        Assert.Equal("HeloHelo", field.Text);
        Assert.Equal("Helo", Clipboard.Text);

        scene.Host.Input.TapKey(Key.Enter);
        scene.Host.Step();
        Assert.Equal(["HeloHelo"], submits);
        Assert.False(field.IsFocused);
        Assert.Equal("HeloHelo", changes[^1]);
    }

    /// <summary>
    /// Rejected characters do not use up the limit of 6: "-12a3.4" has seven characters, yet its
    /// last digit is kept because "a" and "." were dropped. In the decimal case the first point
    /// stays and the second goes. The standard case filters nothing and is cut after six
    /// characters.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a3.4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "a b_c9", "abc9")]
    [InlineData(InputField.ContentType.Standard, "any text", "any te")]
    public void Content_types_and_the_limit_filter_what_is_entered(InputField.ContentType type, string typed, string expected)
    {
        using var scene = new WidgetScene();
        var label = scene.AddGraphic<TextWidget>("text", Vector2.Zero, new(280, 30));
        var field = label.Node.AddBehaviour<InputField>();
        field.TextComponent = label;
        field.Content = type;
        field.CharacterLimit = 6;
        field.ActivateInputField();
        field.Append(typed);
        Assert.Equal(expected, field.Text);
    }

    /// <summary>
    /// Assigned text is passed to the callback one character at a time, with the text accepted so
    /// far and the insert position. Returning '\0' drops the character: after "A", the "x" is
    /// refused at 1, so "b" is offered at 1 as well and becomes "B".
    /// </summary>
    [Fact]
    public void A_text_set_from_code_passes_the_validation_callback_too()
    {
        using var scene = new WidgetScene();
        var label = scene.AddGraphic<TextWidget>("text", Vector2.Zero, new(280, 30));
        var field = label.Node.AddBehaviour<InputField>();
        field.TextComponent = label;
        var seen = new List<(string, int, char)>();
        field.OnValidateInput = (text, at, c) =>
        {
            seen.Add((text, at, c));
            return c == 'x' ? '\0' : char.ToUpperInvariant(c);
        };
        field.Text = "axb";
        Assert.Equal("AB", field.Text);
        Assert.Equal([("", 0, 'a'), ("A", 1, 'x'), ("A", 1, 'b')], seen);
    }

    [Fact]
    public void A_dropdown_opens_its_options_and_a_choice_sets_the_value()
    {
        using var scene = new WidgetScene();
        var image = scene.AddGraphic<Image>("dropdown", Vector2.Zero, new(160, 30));
        var caption = scene.AddGraphic<TextWidget>("caption", Vector2.Zero, new(150, 30), image.Node);
        caption.RaycastTarget = false;
        var dropdown = image.Node.AddBehaviour<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["Red", "Green", "Blue"]);
        Assert.Equal("Red", caption.TextValue);
        // Starts at -1 because 0 is a valid choice and could hide a missing notification.
        int chosen = -1;
        dropdown.OnValueChanged.AddListener(v => chosen = v);
        scene.Click(WidgetScene.Screen(Vector2.Zero));
        Assert.True(dropdown.IsExpanded);
        // Lays out the newly opened list before the click, so that its items have their places
        // when the pointer is tested against them.
        Canvas.ForceUpdateCanvases();
        // Items hang below the dropdown, 30 units each: the third is 75 units below its centre.
        scene.Click(WidgetScene.Screen(new(0, -15 - 75)));
        scene.Host.Step();
        Assert.Equal(2, chosen);
        Assert.Equal("Blue", caption.TextValue);
        Assert.False(dropdown.IsExpanded);
    }

    /// <summary>
    /// Checks the link in both directions: the scroll view sets the bar's size and value, and
    /// setting the bar's value moves the content.
    /// </summary>
    [Fact]
    public void A_scroll_bar_shows_the_visible_share_and_moves_the_content()
    {
        using var scene = new WidgetScene();
        var view = scene.AddGraphic<Image>("view", Vector2.Zero, new(200, 200));
        var contentRt = RectTransform.Of(scene.Add("content", Vector2.Zero, new(200, 800), view.Node));
        contentRt.AnchorMin = new Vector2(0, 1);
        contentRt.AnchorMax = new Vector2(1, 1);
        contentRt.Pivot = new Vector2(0.5f, 1);
        contentRt.SizeDelta = new Vector2(0, 800);
        contentRt.AnchoredPosition = Vector2.Zero;
        var track = scene.AddGraphic<Image>("track", new(110, 0), new(10, 200));
        var handle = RectTransform.Of(scene.Add("handle", Vector2.Zero, Vector2.Zero, track.Node));
        // With no size of its own, the handle is sized by its anchors alone, which the bar sets.
        handle.SizeDelta = Vector2.Zero;
        var bar = track.Node.AddBehaviour<Scrollbar>();
        bar.HandleRect = handle;
        bar.Direction = Scrollbar.BarDirection.BottomToTop;
        var scroll = view.Node.AddBehaviour<ScrollRect>();
        scroll.Content = contentRt;
        scroll.Horizontal = false;
        scroll.VerticalScrollbar = bar;
        scene.Host.Step();
        // The view shows 200 of 800 units, so the bar's size is 0.25. At value 1 the handle starts
        // at 1 - 0.25 = 0.75 of the track and reaches its top.
        Assert.Equal(0.25f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);
        Assert.Equal(new Vector2(0, 0.75f), handle.AnchorMin);

        bar.Value = 0f;
        // The end lies at 800 - 200 = 600. No frame is stepped in between, so the content has to
        // move during the assignment itself.
        Assert.Equal(600f, contentRt.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }
}
