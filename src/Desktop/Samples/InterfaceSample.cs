/*
 * Builds a sample interface in code and logs what its controls report. Build creates the canvas
 * and event system, then adds the controls through Add and AddLabel, with the scroll view and
 * input field in methods of their own. Listeners write button, toggle, scroll and input changes to
 * the engine log, and ReadyReporter writes the ready message after a few frames. The public
 * rectangles, colours and row sizes are the values Build itself uses, so code that reads them
 * follows a change of layout.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Engine.Text;
using Engine.Widgets;
using TextWidget = Engine.Widgets.Text;
using Engine.Mathematics;

namespace Desktop.Samples;

/// <summary>
/// An interface on a screen-overlay canvas at the 1334x750 design size: a plain and a sliced image, Chinese,
/// Latin and Arabic text, a button, a toggle, a scroll view with a vertical layout group and an input field.
/// Positions are canvas units from the screen centre (one unit is one pixel in a 1334x750 window). It logs what
/// the controls report, so a test driving it can follow.
/// </summary>
public static class InterfaceSample
{
    public const string TemplateName = "interface";
    public const string ReadyMessage = "interface sample ready";
    public const int ReadyFrame = 10;

    public static readonly Color Backdrop = new(0.12f, 0.13f, 0.17f, 1f);
    public static readonly Color PlainImageColor = new(1f, 0.55f, 0f, 1f);
    public static readonly Color ButtonNormal = new(0.2f, 0.45f, 0.9f, 1f);
    public static readonly Color ButtonHighlighted = new(0.25f, 0.8f, 0.35f, 1f);
    public static readonly Color ButtonPressed = new(0.9f, 0.25f, 0.2f, 1f);

    public static readonly (Vector2 Position, Vector2 Size) PlainImage = (new(-520, 260), new(100, 100));
    public static readonly (Vector2 Position, Vector2 Size) SlicedImage = (new(-300, 260), new(240, 100));
    public static readonly (Vector2 Position, Vector2 Size) ChineseText = (new(200, 290), new(360, 50));
    public static readonly (Vector2 Position, Vector2 Size) LatinText = (new(200, 230), new(360, 50));
    public static readonly (Vector2 Position, Vector2 Size) ArabicText = (new(200, 170), new(360, 50));
    public static readonly (Vector2 Position, Vector2 Size) ButtonRect = (new(-300, 60), new(220, 64));
    public static readonly (Vector2 Position, Vector2 Size) ToggleRect = (new(0, 60), new(48, 48));
    public static readonly (Vector2 Position, Vector2 Size) ScrollRectArea = (new(-300, -200), new(300, 250));
    public static readonly (Vector2 Position, Vector2 Size) InputRect = (new(250, -120), new(360, 50));

    /// <summary>
    /// The rows add up to 12 * 50 = 600 units against a view 250 high, which leaves 350 units to
    /// scroll. Fewer than six rows would fit without scrolling.
    /// </summary>
    public const int ScrollRows = 12;
    public const float RowHeight = 50f;

    /// <summary>Row i of the scroll view: a distinct hue per row, so a moved list shows another colour at the same point.</summary>
    public static Color RowColor(int i) => HueColor(i / (float)ScrollRows);

    public static void Build(Scene scene)
    {
        _ = scene;
        var canvasNode = new Node("Canvas");
        var canvas = canvasNode.AddBehaviour<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvasNode.AddBehaviour<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        canvasNode.AddBehaviour<GraphicRaycaster>();
        var events = new Node("EventSystem");
        events.AddBehaviour<EventSystem>();
        events.AddBehaviour<StandaloneInputModule>();

        // A zero size delta with anchors from corner to corner makes the rectangle equal to the
        // canvas at any window shape. It takes no raycasts, so a pointer over empty space does not
        // hit it.
        var background = Add<Image>(canvasNode, "Background", Vector2.Zero, Vector2.Zero);
        background.RectTransform.AnchorMin = Vector2.Zero;
        background.RectTransform.AnchorMax = Vector2.One;
        background.Color = Backdrop;
        background.RaycastTarget = false;

        var plain = Add<Image>(canvasNode, "PlainImage", PlainImage.Position, PlainImage.Size);
        // The texture is white throughout, so the colour seen comes from the tint set next.
        plain.Sprite = Sprite.Create(Solid(32, Color.White, Color.White), 100f);
        plain.Color = PlainImageColor;

        var sliced = Add<Image>(canvasNode, "SlicedImage", SlicedImage.Position, SlicedImage.Size);
        // The 8-pixel borders enclose the 4-pixel frame that Solid draws. Only the 16x16 middle
        // stretches both ways, and it holds nothing but the centre colour, so the frame keeps its
        // thickness at 240x100. A border under 4 would stretch part of the frame.
        sliced.Sprite = Sprite.Create(Solid(32, Color.White, new Color(0.3f, 0.3f, 0.35f, 1f)), new Rect(0, 0, 32, 32),
            new Vector2(0.5f, 0.5f), 100f, new Vector4(8, 8, 8, 8), "PanelFrame");
        sliced.Type = Image.ImageType.Sliced;

        AddLabel(canvasNode, "ChineseText", ChineseText, "中文界面文字", Color.White);
        AddLabel(canvasNode, "LatinText", LatinText, "Latin interface text", Color.White);
        // Arabic arrives shaped and in visual order (presentation forms), as the text pipeline hands it over.
        AddLabel(canvasNode, "ArabicText", ArabicText, "\uFE8E\uFEA3\uFEAE\uFEE3", Color.White);

        var buttonImage = Add<Image>(canvasNode, "Button", ButtonRect.Position, ButtonRect.Size);
        var button = buttonImage.Node.AddBehaviour<Button>();
        // The selected colour equals the normal one, so a button that stays selected after a click
        // does not keep a colour of its own. With no fade, a state's colour shows at once instead
        // of passing through blends.
        button.Colors = ColorBlock.Default with
        {
            NormalColor = ButtonNormal, HighlightedColor = ButtonHighlighted, PressedColor = ButtonPressed, SelectedColor = ButtonNormal, FadeDuration = 0f,
        };
        var buttonLabel = AddLabel(buttonImage.Node, "Label", (Vector2.Zero, new(200, 40)), "Press", Color.White);
        buttonLabel.Alignment = TextAnchor.MiddleCenter;
        // The listener captures this local, so the count lives as long as the listener and a new
        // Build starts again from 1.
        int clicks = 0;
        button.OnClick.AddListener(() => EngineLog.Info($"interface sample: button clicked {++clicks}"));

        var toggleBox = Add<Image>(canvasNode, "Toggle", ToggleRect.Position, ToggleRect.Size);
        var toggle = toggleBox.Node.AddBehaviour<Toggle>();
        // The mark is the graphic the toggle shows and hides. It lies over the box but takes no
        // raycasts, so a click in the middle lands on the box, which carries the Toggle.
        var check = Add<Image>(toggleBox.Node, "Checkmark", Vector2.Zero, new(28, 28));
        check.Color = new Color(0.1f, 0.6f, 0.2f, 1f);
        check.RaycastTarget = false;
        toggle.Graphic = check;
        toggle.OnValueChanged.AddListener(on => EngineLog.Info($"interface sample: toggle {(on ? "on" : "off")}"));

        BuildScrollView(canvasNode);
        BuildInputField(canvasNode);
        canvasNode.AddBehaviour<ReadyReporter>();
    }

    /// <summary>
    /// Nests the list as view, content and rows: the view masks and scrolls, and the content stacks
    /// the rows and takes its height from them.
    /// </summary>
    private static void BuildScrollView(Node canvasNode)
    {
        var view = Add<Image>(canvasNode, "ScrollView", ScrollRectArea.Position, ScrollRectArea.Size);
        view.Color = new Color(0.05f, 0.05f, 0.05f, 1f);
        view.Node.AddBehaviour<RectMask2D>();
        var contentNode = new Node("Content");
        contentNode.Transform.SetParent(view.Transform, false);
        var content = RectTransform.Of(contentNode);
        // Anchored to the view's top edge with its pivot there too, the content matches the view's
        // width and grows downwards, so the first row starts at the top whatever the height.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, ScrollRows * RowHeight);
        var layout = contentNode.AddBehaviour<VerticalLayoutGroup>();
        // Without forced expansion a row keeps the preferred height given below rather than
        // sharing out spare space.
        layout.ChildForceExpandHeight = false;
        contentNode.AddBehaviour<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < ScrollRows; i++)
        {
            var row = Add<Image>(contentNode, $"Row{i}", Vector2.Zero, new(0, RowHeight));
            row.Color = RowColor(i);
            var element = row.Node.AddBehaviour<LayoutElement>();
            element.PreferredHeight = RowHeight;
            // Node names count from 0 and labels from 1, so Row0 reads "Row 1".
            AddLabel(row.Node, "Label", (Vector2.Zero, new(260, 40)), $"Row {i + 1}", Color.Black).Alignment = TextAnchor.MiddleLeft;
        }
        var scroll = view.Node.AddBehaviour<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        // Without inertia the list stops where the drag leaves it, so the same drag gives the same
        // position.
        scroll.Inertia = false;
        float logged = 1f;
        scroll.OnValueChanged.AddListener(p =>
        {
            // Compares with the last logged value, not the last event, so small steps add up: 0.98
            // and 0.96 stay silent after 1, then 0.94 is logged and becomes the new reference.
            if (MathF.Abs(p.Y - logged) < 0.05f) return;
            logged = p.Y;
            EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"interface sample: scrolled to {p.Y:0.00}"));
        });
    }

    private static void BuildInputField(Node canvasNode)
    {
        var box = Add<Image>(canvasNode, "InputField", InputRect.Position, InputRect.Size);
        // Text and placeholder share one rectangle, 360x50 less 20x10, which is 340x40 and leaves
        // margins of 10 at the sides and 5 above and below. Neither takes raycasts, so clicks
        // reach the box that holds the field.
        var text = AddLabel(box.Node, "Text", (Vector2.Zero, InputRect.Size - new Vector2(20, 10)), "", Color.Black);
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        var placeholder = AddLabel(box.Node, "Placeholder", (Vector2.Zero, InputRect.Size - new Vector2(20, 10)), "Type here…", new Color(0.55f, 0.55f, 0.55f, 1f));
        placeholder.Alignment = TextAnchor.MiddleLeft;
        placeholder.RaycastTarget = false;
        var field = box.Node.AddBehaviour<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.OnValueChanged.AddListener(v => EngineLog.Info($"interface sample: input '{v}'"));
    }

    /// <summary>
    /// Parents the node without keeping its world placement, so position and size count in the
    /// parent's space. The anchors are left as they are; a caller that needs others sets them on
    /// the returned graphic, as the background does.
    /// </summary>
    private static T Add<T>(Node parent, string name, Vector2 position, Vector2 size) where T : Graphic, new()
    {
        var node = new Node(name);
        node.Transform.SetParent(parent.Transform, false);
        var rt = RectTransform.Of(node);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return node.AddBehaviour<T>();
    }

    private static TextWidget AddLabel(Node parent, string name, (Vector2 Position, Vector2 Size) rect, string value, Color color)
    {
        var text = Add<TextWidget>(parent, name, rect.Position, rect.Size);
        text.FontSize = 28;
        text.Color = color;
        text.TextValue = value;
        return text;
    }

    /// <summary>A square texture: a 4-pixel frame of one colour around a centre of another.</summary>
    private static Texture2D Solid(int size, Color frame, Color centre)
    {
        var texture = new Texture2D(size, size, name: "SampleTexture");
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // For size 32 the frame covers 0 to 3 and 28 to 31 on both axes, leaving a 24x24
            // centre. At size 8 or less no centre remains.
            bool edge = x < 4 || y < 4 || x >= size - 4 || y >= size - 4;
            texture.SetPixel(x, y, edge ? frame : centre);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Turns a hue from 0 up to 1 into a fully saturated colour by splitting the circle into six
    /// sectors, with f as the position inside one. Row 3 has hue 0.25, so h is 1.5, the sector 1
    /// and f 0.5, giving (0.5, 1, 0). Hue 1 wraps to sector 0 and is red again, so rows 0 to 11
    /// stay distinct.
    /// </summary>
    private static Color HueColor(float hue)
    {
        float h = hue * 6f;
        int sector = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        return sector switch
        {
            0 => new Color(1f, f, 0f),
            1 => new Color(1f - f, 1f, 0f),
            2 => new Color(0f, 1f, f),
            3 => new Color(0f, 1f - f, 1f),
            4 => new Color(f, 0f, 1f),
            _ => new Color(1f, 0f, 1f - f),
        };
    }

    private sealed class ReadyReporter : Behaviour
    {
        private int m_frames;

        protected override void Update()
        {
            // The equality test makes this fire on the tenth update and not on the ones that
            // follow, by which time the interface has been through several frames.
            if (++m_frames == ReadyFrame) EngineLog.Info(ReadyMessage);
        }
    }
}
