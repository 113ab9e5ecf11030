/*
 * Drives the emoji input field through the host's input and through its script calls, and compares
 * the stored text, the emoji text and the label. The stored text holds one private-use character
 * per emoji, numbered from U+E000 in order of first use, while GetEmjText and the label give the
 * emoji back. The constructor installs a two-emoji configuration in the static dictionary of the
 * text class and listens to the engine log; Dispose undoes both. MakeField builds box, label and
 * field, and a test has to click the field before its keys and characters arrive there.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>The emoji field driven as a user drives it: a click through the event system, then keys and characters through the host.</summary>
public sealed class InputFieldExTests : HeadlessHostTest
{
    // Both are in the emoji configuration the tests install: one code point, and a flag of two code points (four units).
    private const string Grin = "\U0001F600";
    private const string Flag = "\U0001F1E8\U0001F1F3";
    private const string Rocket = "\U0001F680"; // an emoji the configuration does not have
    /// <summary>
    /// Screen position of a field that was given no position of its own, so a click here hits it.
    /// </summary>
    private static readonly Vector2 Centre = new(667, 375);

    private readonly Node m_canvas;
    /// <summary>
    /// Collects log messages so tests can check that typed text does not leak into the log.
    /// </summary>
    private readonly List<string> m_log = [];

    public InputFieldExTests()
        : base("input-ex-")
    {
        m_canvas = new Node("Canvas");
        m_canvas.AddBehaviour<Canvas>();
        m_canvas.AddBehaviour<GraphicRaycaster>();
        var events = new Node("EventSystem");
        events.AddBehaviour<EventSystem>();
        events.AddBehaviour<StandaloneInputModule>();
        // The dictionary is static, so it is cleared before the test's own entries go in. Entry
        // names are hexadecimal code points joined by underscores.
        TextEx.ResetEmjDic();
        var config = new EmojiConfig();
        foreach (var name in new[] { "1f600", "1f1e8_1f1f3" })
            config.m_datas.Add(new EmojiConfig.EmojiData { m_name = name });
        TextEx.InitEmjDic(config);
        EngineLog.MessageReceived += OnLog;
    }

    public override void Dispose()
    {
        TextEx.ResetEmjDic();
        // The log event is static too; a handler left on it would keep this instance alive and
        // receiving messages from later tests.
        EngineLog.MessageReceived -= OnLog;
        base.Dispose();
    }

    /// <summary>
    /// Builds a box that takes the clicks and a label that shows the text. The label is 20 units
    /// narrower than the box, so a 120 wide field shows at most 100 units of text.
    /// </summary>
    private (T Field, TextEx Label) MakeField<T>(float width = 600) where T : InputField, new()
    {
        var box = new Node("field");
        box.Transform.SetParent(m_canvas.Transform, false);
        RectTransform.Of(box).SizeDelta = new Vector2(width, 40);
        box.AddBehaviour<Image>();
        var labelNode = new Node("label");
        labelNode.Transform.SetParent(box.Transform, false);
        RectTransform.Of(labelNode).SizeDelta = new Vector2(width - 20, 30);
        var label = labelNode.AddBehaviour<TextEx>();
        label.FontSize = 20;
        // The label lies over the box; with raycasts off, the press goes to the box that carries
        // the field.
        label.RaycastTarget = false;
        var field = box.AddBehaviour<T>();
        field.TextComponent = label;
        Engine.Widgets.Canvas.ForceUpdateCanvases();
        return (field, label);
    }

    private InputFieldEx MakeEmojiField(InputField.LineType lines = InputField.LineType.SingleLine)
    {
        var (field, _) = MakeField<InputFieldEx>();
        // Switched on before any text arrives, because a field without it keeps emoji unconverted.
        field.m_isSupportEmoji = true;
        field.Lines = lines;
        return field;
    }

    private void Click()
    {
        m_host.Input.PointerPosition = Centre;
        m_host.Input.SetPointerButton(0, true);
        m_host.Step();
        m_host.Input.SetPointerButton(0, false);
        m_host.Step();
    }

    /// <summary>
    /// The whole string is queued and handled in one step, so it reaches the field within a single
    /// frame.
    /// </summary>
    private void Type(string typed)
    {
        m_host.Input.AddTypedText(typed);
        m_host.Step();
    }

    /// <summary>
    /// Control has to stay down during the step in which the key is read, so it is released only
    /// afterwards.
    /// </summary>
    private void Tap(Key key, bool control = false)
    {
        if (control) m_host.Input.SetKey(Key.LeftControl, true);
        m_host.Input.TapKey(key);
        m_host.Step();
        if (control) m_host.Input.SetKey(Key.LeftControl, false);
    }

    /// <summary>
    /// Writes each UTF-16 unit as four hex digits, since private-use characters are unreadable in a
    /// failure message: "a" followed by the first placeholder gives "0061 E000".
    /// </summary>
    private static string Units(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));

    /// <summary>
    /// A repeated emoji reuses its number, so grin, flag, grin becomes E000, E001, E000. Emoji
    /// outside the configuration are dropped, and so is a typed private-use character, which would
    /// otherwise pass for a placeholder.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a" + Grin + "b" }, "a\uE000b", "a" + Grin + "b")]
    [InlineData(new[] { Grin, Flag, Grin }, "\uE000\uE001\uE000", Grin + Flag + Grin)]
    [InlineData(new[] { Flag + Grin + Flag }, "\uE000\uE001\uE000", Flag + Grin + Flag)]
    [InlineData(new[] { "x" + Rocket + "y", "\u2600z" }, "xyz", "xyz")]
    [InlineData(new[] { "\uE003", Grin }, "\uE000", Grin)]
    [InlineData(new[] { "\U0001F1E8" + Grin }, "\uE000", Grin)] // half a flag is no known emoji and is dropped
    public void Typed_emoji_become_numbered_placeholders_and_come_back_as_emoji(string[] typed, string text, string emojiText)
    {
        var field = MakeEmojiField();
        var label = (TextEx)field.TextComponent!;
        Click();
        Assert.True(field.IsFocused);
        foreach (var chunk in typed) Type(chunk);

        Assert.Equal(Units(text), Units(field.text));
        Assert.Equal(emojiText, field.GetEmjText());
        Assert.Equal(emojiText, label.text); // the label draws the emoji themselves
        // The caret counts placeholders, so a flag of four units moves it by one.
        Assert.Equal(text.Length, field.caretPosition);
    }

    [Fact]
    public void A_field_emptied_by_its_keys_numbers_its_emoji_from_the_start_again()
    {
        var field = MakeEmojiField();
        Click();
        Type(Grin + Flag);
        Assert.Equal("\uE000\uE001", field.text);
        // Select all and delete empties the field through its key handling. The flag had U+E001
        // before; getting U+E000 now shows that the numbering was cleared with the text.
        Tap(Key.A, control: true);
        Tap(Key.Backspace);
        Assert.Equal("", field.text);
        Type(Flag);
        Assert.Equal("\uE000", field.text);
        Assert.Equal(Flag, field.GetEmjText());
    }

    [Fact]
    public void Setting_the_text_rebuilds_placeholders_in_order_and_drops_other_emoji()
    {
        var field = MakeEmojiField();
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        // Numbers follow the order in the new text: the flag comes first and gets U+E000, the grin
        // U+E001, and the second flag reuses U+E000. The rocket and U+2600 vanish.
        field.text = "hi" + Flag + " " + Grin + Flag + Rocket + "\u2600!";
        Assert.Equal("hi\uE000 \uE001\uE000!", field.text);
        Assert.Equal("hi" + Flag + " " + Grin + Flag + "!", field.GetEmjText());
        // The listener hears one change, although the value is converted on its way in.
        Assert.Single(changes);

        field.text = Grin;
        Assert.Equal("\uE000", field.text);
        Assert.Equal(Grin, field.GetEmjText());

        var plain = MakeField<InputFieldEx>().Field;
        plain.text = "a" + Grin;
        Assert.Equal("a" + Grin, plain.text); // without emoji support the text is taken as it is
        Assert.Equal(plain.text, plain.GetEmjText());
    }

    [Fact]
    public void Emoji_from_a_script_go_to_the_caret_while_editing_and_to_their_own_place_otherwise()
    {
        var field = MakeEmojiField();
        field.text = "ab";
        // Without focus the field keeps an insertion place that starts at 0 and moves past each
        // emoji, so the second lands after the first and not before it.
        field.InsertEmj("1f600");
        field.InsertEmj("1f1e8_1f1f3");
        Assert.Equal(Units("\uE000\uE001ab"), Units(field.text)); // not editing: one after the other from the start

        Click();
        // End puts the caret at 4 and Left at 3, between "a" and "b"; the inserted placeholder
        // then moves it to 4.
        Tap(Key.End);
        Tap(Key.Left);
        field.InsertEmj("1f600");
        Assert.Equal(Units("\uE000\uE001a\uE000b"), Units(field.text));
        Assert.Equal(4, field.caretPosition);
        field.InsertStr("x" + Flag);
        Assert.Equal(Units("\uE000\uE001a\uE000x\uE001b"), Units(field.text));

        // A read-only field refuses script insertions too, so the length stays at the 7 characters
        // reached above.
        field.ReadOnly = true;
        field.InsertEmj("1f600");
        Assert.Equal(7, field.text.Length);
    }

    [Fact]
    public void A_character_limit_holds_for_emoji_too()
    {
        var field = MakeEmojiField();
        field.CharacterLimit = 3;
        Click();
        // The limit counts placeholders: "a", grin and flag fill the 3 places although they take 1
        // + 2 + 4 = 7 units as emoji.
        Type("a" + Grin + Flag + Grin + "b");
        Assert.Equal("a\uE000\uE001", field.text);
    }

    [Fact]
    public void New_emoji_are_refused_once_the_placeholders_reach_the_end_of_the_private_use_area()
    {
        var field = new Node("bare").AddBehaviour<InputFieldEx>();
        field.m_isSupportEmoji = true;
        // The range is inclusive at both ends: 0xF8FF - 0xE000 + 1 = 6400 placeholders.
        const int Slots = 0xF8FF - 0xE000 + 1;
        // Each name is a different code point, so each insertion uses up a new placeholder.
        // InsertEmj takes these names although the configuration does not list them.
        for (int i = 0; i < Slots; i++) field.InsertEmj((0x10000 + i).ToString("x"));
        Assert.Equal(Slots, field.text.Length);
        Assert.Equal('\uF8FF', field.text[^1]);

        field.InsertEmj((0x10000 + Slots).ToString("x"));
        Assert.Equal(Slots, field.text.Length);
        field.InsertEmj("10000"); // one already known keeps its placeholder
        Assert.Equal(Slots + 1, field.text.Length);
        Assert.Equal('\uE000', field.text[^1]);
    }

    /// <summary>
    /// With a limit of 2 the third Enter is refused, so "d" ends up directly behind "c". The input
    /// "\n\n" splits into three empty parts, which means two Enters and no typing; a limit of 1
    /// keeps the first.
    /// </summary>
    [Theory]
    [InlineData(true, 2, "a\nb\nc\nd", "a\nb\ncd")]
    [InlineData(true, 1, "\n\n", "\n")]
    [InlineData(true, 0, "a\nb\nc", "a\nb\nc")] // a limit below 1 limits nothing
    [InlineData(false, 2, "a\nb\nc\nd", "a\nb\nc\nd")]
    public void The_newline_limit_refuses_newlines_past_its_number(bool limit, int count, string typed, string expected)
    {
        var field = MakeEmojiField(InputField.LineType.MultiLineNewline);
        field.m_isLimitNewLine = limit;
        field.m_limitNewLineNub = count;
        Click();
        foreach (var part in typed.Split('\n', StringSplitOptions.None).Select((p, i) => (p, i)))
        {
            if (part.i > 0) Tap(Key.Enter); // the newline of a multi-line field comes from its Enter key
            if (part.p.Length > 0) Type(part.p);
        }
        Assert.Equal(expected, field.text);
        Type("\n"); // pasted or typed newlines obey the same limit
        // Where a limit applies the field is already full of newlines and stays as it was; the
        // other rows accept one more.
        Assert.Equal(limit && count >= 1 ? expected : expected + "\n", field.text);
    }

    [Fact]
    public void A_single_line_shows_the_part_that_holds_the_caret()
    {
        var (field, label) = MakeField<InputFieldEx>(width: 120);
        Click();
        const string Long = "abcdefghijklmnopqrstuvwxyz0123456789";
        Type(Long);
        Assert.Equal(Long, field.text);
        // With the caret at the end, the label shows a tail of the text. Fewer than 36 characters
        // means that something was cut off, and the extra half unit in the width check allows for
        // rounding.
        Assert.EndsWith(label.text, Long);
        Assert.True(label.text.Length is > 0 and < 36, label.text);
        Assert.True(label.PreferredWidth <= 100.5f, $"{label.PreferredWidth}");

        // Home moves the shown window to the front, so the label now holds a beginning of the
        // text.
        Tap(Key.Home);
        Assert.StartsWith(label.text, Long);
        Assert.True(label.text.Length < 36);

        Tap(Key.Enter); // done editing: the whole text from the start, clipped by the label
        Assert.False(field.IsFocused);
        Assert.Equal(Long, label.text);
        // With this flag an unfocused field shows the end of a newly set text instead of its
        // start.
        field.m_isMoveEnd = true;
        field.text = Long + "!";
        Assert.EndsWith(label.text, Long + "!");
        Assert.True(label.text.Length < 37);
        // The fragment comes from the middle of the typed text, so it would show up if a longer
        // piece of the input were logged.
        Assert.DoesNotContain(m_log, line => line.Contains("klmnop", StringComparison.Ordinal));
    }

    [Fact]
    public void Several_lines_show_the_lines_that_hold_the_caret()
    {
        var (field, label) = MakeField<InputFieldEx>();
        RectTransform.Of(label.Node).SizeDelta = new Vector2(580, 60); // room for two lines of 20-point text
        field.Lines = InputField.LineType.MultiLineNewline;
        Click();
        Type("one");
        foreach (var line in new[] { "two", "three", "four" })
        {
            Tap(Key.Enter);
            Type(line);
        }
        Assert.Equal("one\ntwo\nthree\nfour", field.text);
        // The caret is on the last line, and the label has room for two, so lines three and four
        // are shown.
        Assert.Equal("three\nfour", label.text);

        // Home goes to the start of the whole text, not of the current line. The shown part keeps
        // the newline that ends its second line.
        Tap(Key.Home);
        Assert.Equal(0, field.caretPosition);
        Assert.Equal("one\ntwo\n", label.text);

        field.DeactivateInputField(); // done editing: everything from the start, clipped by the label
        Assert.Equal(field.text, label.text);
        field.m_isMoveEnd = true;
        field.text = "one\ntwo\nthree\nfive";
        Assert.Equal("three\nfive", label.text);
    }

    [Fact]
    public void A_password_field_masks_the_shown_part()
    {
        var (field, label) = MakeField<InputFieldEx>();
        field.Content = InputField.ContentType.Password;
        Click();
        Type("secret");
        // Only the label is masked, one asterisk per character; the field still returns the real
        // text.
        Assert.Equal("secret", field.text);
        Assert.Equal("******", label.text);
        Assert.DoesNotContain(m_log, line => line.Contains("secret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_emoji_filters_refuse_emoji_characters_typed_into_their_field(bool ownField)
    {
        InputField field;
        if (ownField)
        {
            field = MakeField<InputFieldEx>().Field;
            field.Node.AddBehaviour<InputFieldExEmojiFilter>();
        }
        else
        {
            field = MakeField<InputField>().Field;
            field.Node.AddBehaviour<InputFieldEmojiFilter>();
        }
        Click();
        Type("a" + Grin + "\u2600b\u00A9c\uE000");
        Assert.Equal("abc", field.Text);
    }

    [Fact]
    public void Scripts_reach_the_field_and_its_change_and_submit_events()
    {
        using var lua = new Engine.Scripting.LuaRuntime();
        ScriptBindings.Bind(lua);
        var field = MakeEmojiField();
        lua.SetGlobal("field", field);
        lua.DoString("""
            changed, submitted = {}, {}
            field.onValueChanged:AddListener(function(s) changed[#changed + 1] = s end)
            field.onSubmit:AddListener(function(s) submitted[#submitted + 1] = s end)
            field:InsertEmj("1f600")
            """);
        Click();
        // The emoji was inserted without focus, so the caret is sent behind it before typing.
        Tap(Key.End);
        Type("ok");
        Tap(Key.Enter);
        // One change comes from InsertEmj and one from "ok", which arrives in a single step.
        // Submit passes on the stored text with its placeholder, and Lua numbers come back as
        // doubles.
        Assert.Equal(["\uE000ok", 2.0, 1.0, Grin + "ok"], lua.DoString("return submitted[1], #changed, #submitted, field:GetEmjText()"));
    }

    private void OnLog(LogLevel level, string message, string trace) => m_log.Add(message);
}
