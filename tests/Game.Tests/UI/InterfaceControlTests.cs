/*
 * Checks smaller interface controls on a headless host: image colour and culling, script-supplied
 * texts, emoji removal, click spacing, raycast blocking and the widget list. The constructor
 * builds the canvas and event system, Add places a control of a given size on it, and Click
 * presses and releases the pointer over two steps. The script event manager is a shared singleton
 * that is reset before and after each test, so functions registered in one test cannot answer in
 * another.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Widgets;
using Engine.Mathematics;

namespace Veltrane.GameFramework.Tests.UI;

public sealed class InterfaceControlTests : HeadlessHostTest
{
    private readonly Node m_canvas;

    public InterfaceControlTests()
        : base("ui-tests-")
    {
        LuaEventMgr.ResetInstance();
        m_canvas = new Node("Canvas");
        m_canvas.AddBehaviour<Canvas>();
        m_canvas.AddBehaviour<GraphicRaycaster>();
        var events = new Node("EventSystem");
        events.AddBehaviour<EventSystem>();
        events.AddBehaviour<StandaloneInputModule>();
    }

    public override void Dispose()
    {
        // The host is shut down before the singleton is reset and the directory is removed. The
        // delete is recursive because a directory with content would otherwise throw.
        m_host.Dispose();
        LuaEventMgr.ResetInstance();
        Directory.Delete(m_root, recursive: true);
    }

    /// <summary>
    /// Controls get no position, so they share the middle of the canvas, and one added later lies
    /// over the earlier ones.
    /// </summary>
    private T Add<T>(string name, Vector2 size) where T : Behaviour, new()
    {
        var node = new Node(name);
        node.Transform.SetParent(m_canvas.Transform, false);
        RectTransform.Of(node).SizeDelta = size;
        return node.AddBehaviour<T>();
    }

    private void Click(Vector2 screen)
    {
        m_host.Input.PointerPosition = screen;
        m_host.Input.SetPointerButton(0, true);
        m_host.Step();
        m_host.Input.SetPointerButton(0, false);
        m_host.Step();
    }

    [Fact]
    public void Gray_restores_the_colour_the_image_had_before_the_first_call()
    {
        var image = Add<ImageEx>("icon", new(50, 50));
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        image.SetGray(true);
        Assert.Equal(ImageEx.GrayColor, image.Color);
        // The second call finds the image already gray; if it saved the current colour again, the
        // restore below would return gray.
        image.SetGray(true);
        image.SetGray(false);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), image.Color);
    }

    [Fact]
    public void Culling_an_image_hides_it_keeps_its_node_active_and_tells_listeners()
    {
        var image = Add<ImageEx>("icon", new(50, 50));
        var states = new List<bool>();
        image.OnCullStateChanged.AddListener(states.Add);
        Canvas.ForceUpdateCanvases();
        Assert.Single(m_canvas.GetBehaviour<Canvas>()!.Batches);
        // Culling takes effect on the drawn batches at the next rebuild, while listeners hear of
        // it on assignment: the last change is reported without another rebuild.
        image.m_Cull = true;
        Canvas.ForceUpdateCanvases();
        Assert.Empty(m_canvas.GetBehaviour<Canvas>()!.Batches);
        Assert.True(image.Node.ActiveInHierarchy);
        image.m_Cull = false;
        Assert.Equal([true, false], states);
    }

    [Fact]
    public void Padding_and_polygon_tables_are_the_maps_handed_over_not_copies()
    {
        var paddings = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        ImageEx.SetPaddingConfig(paddings);
        ImageEx.SetIsPolyConfig(new Dictionary<string, bool>(StringComparer.Ordinal) { ["poly"] = true });
        // Added after the map was handed over; it is visible through PaddingConfig only because
        // the same instance is kept.
        paddings["later"] = new Vector4(1, 2, 3, 4);
        Assert.Equal(new Vector4(1, 2, 3, 4), ImageEx.PaddingConfig["later"]);
        Assert.True(ImageEx.IsPolyConfig["poly"]);
    }

    /// <summary>
    /// An empty answer and a null one are treated alike: the key is shown in brackets, which makes
    /// a missing translation visible.
    /// </summary>
    [Theory]
    [InlineData("hello", "Hello world", "Hello world")]
    [InlineData("missing", "", "[missing]")]
    [InlineData("missing", null, "[missing]")]
    public void A_static_text_asks_the_scripts_for_its_key(string key, string? answer, string shown)
    {
        var asked = new List<object?>();
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.GET_LANGUAGE_TEXT, ScriptFunctions.From(args =>
        {
            asked.Add(args[0]);
            return answer;
        }));
        var text = Add<TextEx>("label", new(200, 40));
        text.m_isStatic = true;
        text.m_key = key;
        text.SetStaticText();
        Assert.Equal(shown, text.text);
        // Exactly one request was made, with the key as its first argument.
        Assert.Equal([key], asked);
    }

    /// <summary>
    /// Covers the two conditions separately: first a key without the static flag, then the flag
    /// with an empty key.
    /// </summary>
    [Fact]
    public void A_text_that_is_not_static_or_has_no_key_keeps_its_text()
    {
        var text = Add<TextEx>("label", new(200, 40));
        text.text = "keep";
        text.m_key = "k";
        text.SetStaticText();
        text.m_isStatic = true;
        text.m_key = "";
        text.SetStaticText();
        Assert.Equal("keep", text.text);
    }

    [Fact]
    public void Emoji_come_out_of_a_text_longest_sequence_first()
    {
        var config = new EmojiConfig();
        config.m_datas.Add(new EmojiConfig.EmojiData { m_name = "1f600" });
        config.m_datas.Add(new EmojiConfig.EmojiData { m_name = "1f1e8_1f1f3" });
        // The two classes keep separate dictionaries, so each is given the configuration.
        TextEx.InitEmjDic(config);
        EmojiImage.InitEmjDic(config);
        Assert.Equal("plain text", TextEx.EliminateEmj("plain text"));
        Assert.Equal("ab", TextEx.EliminateEmj("a\U0001F600b"));
        Assert.Equal("flag:", TextEx.EliminateEmj("flag:\U0001F1E8\U0001F1F3"));
        // Neither of these is in the configuration, yet both are removed.
        Assert.Equal("xy", TextEx.EliminateEmj("x\u2600\U0001F680y"));
        // Two code points above U+FFFF take a surrogate pair each, hence four units.
        Assert.Equal(4, TextEx.GetConvertedString("1f1e8_1f1f3").Length);
    }

    [Fact]
    public void A_click_sooner_than_the_interval_after_the_last_one_is_ignored()
    {
        var button = Add<ButtonEx>("button", new(100, 40));
        button.Node.AddBehaviour<ImageEx>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var centre = new Vector2(667, 375);
        Click(centre);
        Click(centre); // two frames later: well within 0.1 s
        Assert.Equal(1, clicks);
        // Ten more frames carry the clock past the interval, so the next click counts again.
        m_host.StepFrames(10);
        Click(centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void An_empty_raycast_draws_nothing_but_blocks_what_is_under_it()
    {
        var below = Add<ButtonEx>("below", new(200, 200));
        below.Node.AddBehaviour<ImageEx>();
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        // The blocker is larger than the button and added later, so it covers it completely. The
        // single batch is the button's image.
        var blocker = Add<EmptyRaycast>("blocker", new(300, 300));
        Canvas.ForceUpdateCanvases();
        Assert.Single(m_canvas.GetBehaviour<Canvas>()!.Batches);
        Click(new Vector2(667, 375));
        Assert.Equal(0, clicks);
        // Once it is no longer a raycast target, the same click passes through to the button.
        blocker.RaycastTarget = false;
        Click(new Vector2(667, 375));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_hierarchy_lists_named_objects_and_ignores_empty_lists()
    {
        var hierarchy = Add<UIHierarchy>("view", new(10, 10));
        var image = Add<ImageEx>("icon", new(10, 10));
        hierarchy.SetWidgets([new UIHierarchy.ItemInfo { name = "icon", item = image }]);
        // An empty list leaves the earlier entries in place, so this call cannot be used to clear
        // them.
        hierarchy.SetWidgets([]);
        Assert.Equal("icon", Assert.Single(hierarchy.widgets).name);
        Assert.Same(image, hierarchy.widgets[0].item);
    }
}
