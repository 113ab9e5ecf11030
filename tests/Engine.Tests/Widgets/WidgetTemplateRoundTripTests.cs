/*
 * Writes a small content tree, packs it into two bundles, opens them and instantiates the panel;
 * xUnit constructs the class anew for each test, so each gets a fresh tree. The tests fetch
 * widgets by node path through Get and compare their properties with the JSON, either as written
 * or as the widget worked them out on waking. One test clones the live tree and checks that the
 * state, and a reference within the tree, carry over to the copy.
 */
using System.Numerics;
using ContentBuilder;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Text;
using Engine.Tests.Assets;
using Engine.Widgets;
using TextWidget = Engine.Widgets.Text;

namespace Engine.Tests.Widgets;

/// <summary>
/// A template holding every widget kind, built by the content builder, loaded back and instantiated: each widget
/// wakes with its serialised state, references inside the template and to sprite and texture assets in place.
/// </summary>
public sealed class WidgetTemplateRoundTripTests : IDisposable
{
    /// <summary>
    /// Templates name behaviour types in full; this is the shared prefix.
    /// </summary>
    private const string W = "Engine.Widgets.";
    private readonly EngineFixture m_engine = new();
    private readonly ContentFixture m_content = new();
    private readonly Node m_root;

    public WidgetTemplateRoundTripTests()
    {
        // The panel and its art go into separate bundles, so the references between them cross a
        // bundle boundary.
        m_content.Write("content.json", """
        { "version": "1.0", "versionCode": "1", "contentVersion": 1,
          "bundles": [ { "name": "ui/panel", "assets": ["ui/panel.tpl"] }, { "name": "ui/art", "assets": ["ui/art/*"] } ] }
        """);
        m_content.Write("assets/ui/art/tile.png", ContentFixture.Png(4, 4, 200, 100, 50));
        // The 3 by 2 rect is smaller than the 4 by 4 texture, so a test can tell the sprite's own
        // size from the texture's.
        m_content.Write("assets/ui/art/tile.sprite", """{ "texture": "ui/art/tile.png", "rect": [0, 0, 3, 2], "pivot": [0.5, 0.5], "border": [1, 0, 1, 0] }""");
        // Doubled opening braces start an interpolation here, so nested JSON braces are kept apart
        // by spaces. A $node path runs by name from the template's root, as in "Slider/Fill", and
        // $asset gives the path of a content file. Fields left out of the JSON keep their
        // defaults, which some tests rely on.
        m_content.Write("assets/ui/panel.tpl", $$"""
        { "name": "Panel", "behaviours": [
            { "type": "{{W}}RectTransform", "fields": { "m_anchorMin": [0, 0], "m_anchorMax": [1, 1], "m_sizeDelta": [0, 0] } },
            { "type": "{{W}}Canvas", "fields": { "m_renderMode": "ScreenSpaceOverlay", "SortingOrder": 3 } },
            { "type": "{{W}}CanvasScaler", "fields": { "MatchWidthOrHeight": 0.5, "ReferenceResolution": [1334, 750] } },
            { "type": "{{W}}CanvasGroup", "fields": { "m_alpha": 0.5, "BlocksRaycasts": false } },
            { "type": "{{W}}ToggleGroup", "fields": { "AllowSwitchOff": true } } ],
          "children": [
            { "name": "Curved", "behaviours": [
                { "type": "{{typeof(CurvedBehaviour).FullName}}", "fields": { "Curve": [[0, 0.25], [2, 1, 0.5, 0.5]] } } ] },
            { "name": "Icon", "behaviours": [
                { "type": "{{W}}RectTransform", "fields": { "m_anchoredPosition": [10, -20], "m_sizeDelta": [64, 32], "m_pivot": [0, 1] } },
                { "type": "{{W}}Image", "fields": { "m_sprite": { "$asset": "ui/art/tile.sprite" }, "m_type": "Filled", "m_fillAmount": 0.25,
                    "m_fillOrigin": 2, "m_color": { "R": 1, "G": 0.5, "B": 0, "A": 1 }, "RaycastTarget": false } } ] },
            { "name": "Photo", "behaviours": [
                { "type": "{{W}}RawImage", "fields": { "m_texture": { "$asset": "ui/art/tile.png" }, "m_uvRect": { "X": 0, "Y": 0, "Width": 0.5, "Height": 0.5 } } } ] },
            { "name": "Button", "behaviours": [
                { "type": "{{W}}Image" },
                { "type": "{{W}}Button", "fields": { "m_interactable": false, "m_targetGraphic": { "$node": "Button" },
                    "m_colors": { "PressedColor": { "R": 0.9, "G": 0.2, "B": 0.1, "A": 1 }, "FadeDuration": 0 } } } ],
              "children": [ { "name": "Label", "behaviours": [
                { "type": "{{W}}Text", "fields": { "m_text": "Press 中文", "m_fontSize": 30, "m_alignment": "MiddleCenter", "m_bestFit": true } } ] } ] },
            { "name": "Toggle", "behaviours": [
                { "type": "{{W}}Image" },
                { "type": "{{W}}Toggle", "fields": { "m_isOn": true, "m_group": { "$node": "" }, "m_graphic": { "$node": "Toggle/Check" } } } ],
              "children": [ { "name": "Check", "behaviours": [ { "type": "{{W}}Image" } ] } ] },
            { "name": "Scroll", "behaviours": [
                { "type": "{{W}}Image" }, { "type": "{{W}}RectMask2D" },
                { "type": "{{W}}ScrollRect", "fields": { "Content": { "$node": "Scroll/Content" }, "Horizontal": false, "Movement": "Clamped", "Inertia": false } } ],
              "children": [ { "name": "Content", "behaviours": [
                  { "type": "{{W}}RectTransform", "fields": { "m_anchorMin": [0, 1], "m_anchorMax": [1, 1] } },
                  { "type": "{{W}}VerticalLayoutGroup", "fields": { "m_spacing": 4, "m_childAlignment": "MiddleCenter", "ChildForceExpandHeight": false } },
                  { "type": "{{W}}ContentSizeFitter", "fields": { "m_verticalFit": "PreferredSize" } } ],
                "children": [ { "name": "Row", "behaviours": [ { "type": "{{W}}LayoutElement", "fields": { "PreferredHeight": 50, "m_ignoreLayout": false } } ] },
                              { "name": "Grid", "behaviours": [ { "type": "{{W}}GridLayoutGroup", "fields": { "Constraint": "FixedColumnCount", "ConstraintCount": 3 } } ] } ] } ] },
            { "name": "Input", "behaviours": [
                { "type": "{{W}}Image" },
                { "type": "{{W}}InputField", "fields": { "m_text": "typed", "m_textComponent": { "$node": "Input/Text" },
                    "Placeholder": { "$node": "Input/Hint" }, "CharacterLimit": 8 } } ],
              "children": [ { "name": "Text", "behaviours": [ { "type": "{{W}}Text" } ] },
                            { "name": "Hint", "behaviours": [ { "type": "{{W}}Text", "fields": { "m_text": "hint" } } ] } ] },
            { "name": "Slider", "behaviours": [
                { "type": "{{W}}Image" },
                { "type": "{{W}}Slider", "fields": { "m_maxValue": 10, "m_wholeNumbers": true, "m_value": 4, "m_direction": "BottomToTop",
                    "m_fillRect": { "$node": "Slider/Fill" }, "m_handleRect": { "$node": "Slider/Handle" } } } ],
              "children": [ { "name": "Fill", "behaviours": [ { "type": "{{W}}RectTransform" } ] },
                            { "name": "Handle", "behaviours": [ { "type": "{{W}}RectTransform" } ] } ] }
          ] }
        """);
        var report = m_content.Build(m_engine.Root);
        // The art bundle is opened before the panel is loaded, because the panel's sprite and
        // texture references lead into it. The build report names bundles with an underscore where
        // content.json has a slash.
        Open(report, "ui_art");
        // If the template does not load, this throws in the constructor and every test of the
        // class fails here.
        m_root = Open(report, "ui_panel").LoadAsset<TemplateAsset>("ui/panel.tpl")!.Instantiate();
    }

    public void Dispose()
    {
        // The engine has loaded bundles out of the content folder, so it is shut down before the
        // folder's fixture.
        m_engine.Dispose();
        m_content.Dispose();
    }

    private static AssetBundle Open(BuildReport report, string bundleName)
    {
        // Single throws when the report has no bundle of this name or more than one, so a wrong
        // name fails here and not at the file load.
        var built = report.Bundles.Single(b => b.Name == bundleName);
        // The file name carries the code that the build gave the bundle, so it has to be read from
        // the report.
        string file = Path.Combine(report.PackageFolder, ContentBuild.BundleSubpath, $"{built.Name}_{built.Code}{ContentBuild.BundleSuffix}");
        // The length is taken from the bundle's name alone, without the code that is part of the
        // file name.
        return AssetBundle.LoadFromFile(file, BundleFiller.Length(bundleName));
    }

    /// <summary>
    /// A zero-length path means the root itself; other paths are looked up below it. A missing node
    /// throws here, but a missing behaviour comes back as null despite the non-null return type and
    /// fails in the caller.
    /// </summary>
    private T Get<T>(string path) where T : class =>
        (path.Length == 0 ? m_root : m_root.Transform.Find(path)!.Node).GetBehaviour<T>()!;

    [Fact]
    public void CanvasAndRectStateIsIntact()
    {
        // The JSON sets some values through private field names, such as m_renderMode, and others
        // through public ones, such as SortingOrder; both are read back here through public
        // members.
        Assert.Equal((RenderMode.ScreenSpaceOverlay, 3), (Get<Canvas>("").RenderMode, Get<Canvas>("").SortingOrder));
        Assert.Equal(0.5f, Get<CanvasScaler>("").MatchWidthOrHeight);
        Assert.Equal((0.5f, false), (Get<CanvasGroup>("").Alpha, Get<CanvasGroup>("").BlocksRaycasts));
        var icon = Get<RectTransform>("Icon");
        // The three pairs all differ, so values landing in the wrong field would show.
        Assert.Equal((new Vector2(10, -20), new Vector2(64, 32), new Vector2(0, 1)), (icon.AnchoredPosition, icon.SizeDelta, icon.Pivot));
        var content = Get<RectTransform>("Scroll/Content");
        // These anchors stretch the content along the top edge of the scroll area.
        Assert.Equal((new Vector2(0, 1), Vector2.One), (content.AnchorMin, content.AnchorMax));
    }

    [Fact]
    public void ImagesDrawTheSpriteAndTextureAssetsTheyName()
    {
        var image = Get<Image>("Icon");
        Assert.NotNull(image.Sprite);
        Assert.Equal((new Rect(0, 0, 3, 2), new Vector4(1, 0, 1, 0)), (image.Sprite!.Rect, image.Sprite.Border));
        // The texture keeps its full 4 by 4 size although the sprite covers only part of it.
        Assert.Equal((4, 4), (image.Sprite.Texture.Width, image.Sprite.Texture.Height));
        Assert.Equal((Image.ImageType.Filled, 0.25f, 2), (image.Type, image.FillAmount, image.FillOrigin));
        Assert.Equal((new Color(1, 0.5f, 0, 1), false), (image.Color, image.RaycastTarget));

        var raw = Get<RawImage>("Photo");
        // The icon reaches the texture through its sprite and the photo names the PNG directly,
        // yet both must end up with one shared instance.
        Assert.Same(image.Sprite.Texture, raw.Texture);
        Assert.Equal(new Rect(0, 0, 0.5f, 0.5f), raw.UvRect);
    }

    [Fact]
    public void ControlsKeepTheirStateAndReferences()
    {
        var button = Get<Button>("Button");
        Assert.False(button.Interactable);
        // The JSON names only a node; the reference resolves to the graphic behaviour on that
        // node.
        Assert.Same(Get<Image>("Button"), button.TargetGraphic);
        Assert.Equal((new Color(0.9f, 0.2f, 0.1f, 1), 0f), (button.Colors.PressedColor, button.Colors.FadeDuration));
        // The JSON gives only two members of m_colors, so the normal colour must still be the
        // default and not a zeroed one.
        Assert.Equal(ColorBlock.Default.NormalColor, button.Colors.NormalColor);
        // The alias is needed because plain Text, inside the Engine namespaces, finds the
        // namespace Engine.Text first.
        var label = Get<TextWidget>("Button/Label");
        Assert.Equal(("Press 中文", 30, TextAnchor.MiddleCenter), (label.TextValue, label.FontSize, label.Alignment));

        var toggle = Get<Toggle>("Toggle");
        Assert.True(toggle.IsOn);
        // The group sits on the root, so this reference points upwards from the child to an
        // ancestor.
        Assert.Same(Get<ToggleGroup>(""), toggle.Group);
        Assert.Same(Get<Image>("Toggle/Check"), toggle.Graphic);
        Assert.True(Get<ToggleGroup>("").AllowSwitchOff);

        var slider = Get<Slider>("Slider");
        // The minimum is not in the JSON and stays 0, so 4 in a range of 0 to 10 normalises to
        // 0.4.
        Assert.Equal((4f, 0.4f, Slider.SliderDirection.BottomToTop), (slider.Value, slider.NormalizedValue, slider.Direction));
        Assert.Same(Get<RectTransform>("Slider/Fill"), slider.FillRect);
        // The JSON gives the fill and handle no anchors. The slider wrote these itself on waking:
        // bottom to top, the fill covers 0 to 0.4 in Y and the handle sits at 0.4.
        Assert.Equal((0f, 0.4f), (Get<RectTransform>("Slider/Fill").AnchorMin.Y, Get<RectTransform>("Slider/Fill").AnchorMax.Y));
        Assert.Equal(0.4f, Get<RectTransform>("Slider/Handle").AnchorMin.Y);

        var scroll = Get<ScrollRect>("Scroll");
        Assert.Same(Get<RectTransform>("Scroll/Content"), scroll.Content);
        // Vertical is absent from the JSON and keeps its default of true; the other three are set
        // there.
        Assert.Equal((false, true, ScrollRect.MovementType.Clamped, false), (scroll.Horizontal, scroll.Vertical, scroll.Movement, scroll.Inertia));
        var layout = Get<VerticalLayoutGroup>("Scroll/Content");
        Assert.Equal((4f, TextAnchor.MiddleCenter, false), (layout.Spacing, layout.ChildAlignment, layout.ChildForceExpandHeight));
        Assert.Equal(ContentSizeFitter.FitMode.PreferredSize, Get<ContentSizeFitter>("Scroll/Content").VerticalFit);
        Assert.Equal(50f, Get<LayoutElement>("Scroll/Content/Row").PreferredHeight);
        Assert.Equal(3, Get<GridLayoutGroup>("Scroll/Content/Grid").ConstraintCount);

        var input = Get<InputField>("Input");
        Assert.Equal(("typed", 8), (input.Text, input.CharacterLimit));
        // Both references lead to text widgets on child nodes, which come after the input field in
        // the template.
        Assert.Same(Get<TextWidget>("Input/Text"), input.TextComponent);
        Assert.Same(Get<TextWidget>("Input/Hint"), input.Placeholder);
    }

    [Fact]
    public void AnEaseCurveFieldIsReadFromItsKeys()
    {
        var curve = Get<CurvedBehaviour>("Curved").Curve!;
        // A key with two numbers is time and value, with both slopes 0; four numbers add the in
        // and out slopes. So [0, 0.25] reads as (0, 0.25, 0, 0).
        Assert.Equal([(0f, 0.25f, 0f, 0f), (2f, 1f, 0.5f, 0.5f)], curve.Keys.Select(k => (k.Time, k.Value, k.InSlope, k.OutSlope)));
        // At the time of the first key the curve gives that key's value exactly.
        Assert.Equal(0.25f, curve.Evaluate(0f));
    }

    [Fact]
    public void AClonedInstanceKeepsTheStateToo()
    {
        var copy = NodeCloner.Clone(m_root);
        var toggle = copy.Transform.Find("Toggle")!.Node.GetBehaviour<Toggle>()!;
        // The toggle must point to the group on the copy. A reference copied unchanged would still
        // lead to the group on m_root, and this check would fail.
        Assert.Same(copy.GetBehaviour<ToggleGroup>(), toggle.Group);
        Assert.Equal(0.25f, copy.Transform.Find("Icon")!.Node.GetBehaviour<Image>()!.FillAmount);
        Assert.Equal("typed", copy.Transform.Find("Input")!.Node.GetBehaviour<InputField>()!.Text);
    }
}

/// <summary>A behaviour with a curve field, as hold buttons and tweens have.</summary>
public sealed class CurvedBehaviour : Behaviour
{
    /// <summary>
    /// The template sets this by the field's name, so renaming it means changing the "Curve" key in
    /// the JSON too. The type name there comes from typeof and follows a rename by itself.
    /// </summary>
    public Engine.Tween.EaseCurve? Curve;
}
