using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;
using Engine.Mathematics;

namespace Veltrane.GameFramework;

// Colours, hit testing, the game's own controls and listeners. A component receiver looks its graphic or
// shadow up on its own node and does nothing without one; a button acts on its image (its target picture).
public static partial class NodeExtension
{
    public static void SetColor(this Transform t, Color color)
    {
        if (t.Node.GetBehaviour<Graphic>() is { } graphic)
            graphic.Color = color;
    }

    public static void SetColor(this Behaviour c, Color color) => c.Transform.SetColor(color);

    public static void SetAlpha(this Transform t, float a)
    {
        if (t.Node.GetBehaviour<Graphic>() is { } graphic)
            graphic.SetGraphicAlpha(a);
    }

    public static void SetAlpha(this Behaviour c, float a) => c.Transform.SetAlpha(a);

    /// <summary>Every shadow effect on the node, outlines included.</summary>
    public static void SetShadowsColor(this Transform t, Color color)
    {
        foreach (Shadow shadow in t.Node.GetBehaviours<Shadow>())
            shadow.EffectColor = color;
    }

    public static void SetShadowsColor(this Behaviour c, Color color) => c.Transform.SetShadowsColor(color);

    public static void SetGraphicColor(this Graphic graphic, float r, float g, float b, float a) => graphic.Color = new Color(r, g, b, a);
    public static void SetGraphicColor(this Button button, float r, float g, float b, float a) => ImageOf(button).SetGraphicColor(r, g, b, a);
    public static void SetGraphicAlpha(this Graphic graphic, float a) => graphic.Color = graphic.Color with { A = a };

    /// <summary>Black with the alpha kept.</summary>
    public static void SetGraphicGray(this Graphic graphic) => graphic.Color = new Color(0f, 0f, 0f, graphic.Color.A);
    public static void SetGraphicGray(this Button button) => ImageOf(button).SetGraphicGray();

    /// <summary>White with the alpha kept.</summary>
    public static void SetGraphicWhite(this Graphic graphic) => graphic.Color = new Color(1f, 1f, 1f, graphic.Color.A);
    public static void SetGraphicWhite(this Button button) => ImageOf(button).SetGraphicWhite();

    public static void SetFontColor(this Engine.Widgets.Text text, float r, float g, float b, float a) => text.Color = new Color(r, g, b, a);
    public static void SetGrayWithColor(this Engine.Widgets.Text text, Color color) => text.Color = color;

    public static void SetGrayWithColor(this Engine.Widgets.Text text, Color color, bool alsoSetShadowColor, Color shadowColor)
    {
        text.Color = color;
        if (alsoSetShadowColor && text.Node.GetBehaviour<Shadow>() is { } shadow)
            shadow.EffectColor = shadowColor;
    }

    public static void SetCanvasGroupAlpha(this CanvasGroup group, float a) => group.Alpha = a;
    public static float GetCanvasGroupAlpha(this CanvasGroup group) => group.Alpha;

    public static void SetRaycastTarget(this Transform t, bool isTarget)
    {
        if (t.Node.GetBehaviour<Graphic>() is { } graphic)
            graphic.RaycastTarget = isTarget;
    }

    public static void SetRaycastTarget(this Behaviour c, bool isTarget) => c.Transform.SetRaycastTarget(isTarget);
    public static void SetRaycastTarget(this Button button, bool isTarget) => ImageOf(button).RaycastTarget = isTarget;

    /// <summary>Switches the button's target graphic itself: disabled, it is neither drawn nor hit.</summary>
    public static void SetRaycastTargetEx(this ButtonEx button, bool isTarget)
    {
        if (button.TargetGraphic is { } graphic)
            graphic.Enabled = isTarget;
    }

    /// <summary>Interactable with a white image, or not with a black one.</summary>
    public static void SetInteractable(this Button button, bool interactable)
    {
        button.Interactable = interactable;
        if (interactable)
            button.SetGraphicWhite();
        else
            button.SetGraphicGray();
    }

    /// <summary>Shows or hides the image through its cull flag; the node stays active and keeps its place in layouts.</summary>
    public static void SetActive(this ImageEx image, bool active)
    {
        if (image.m_Cull == active)
            image.m_Cull = !active;
    }

    public static void SetActive(this ImageEx image, bool active, bool isRealActive)
    {
        if (isRealActive)
            image.Node.SetActive(active);
        else
            image.SetActive(active);
    }

    public static void SetActive(this TextEx text, bool active)
    {
        if (text.m_Cull == active)
            text.m_Cull = !active;
    }

    public static void SetActive(this TextEx text, bool active, bool isRealActive)
    {
        if (isRealActive)
            text.Node.SetActive(active);
        else
            text.SetActive(active);
    }

    /// <summary>The named sprite from the atlas module; an unknown name leaves the image as it was.</summary>
    public static void SetSpriteName(this ImageEx image, string spriteName) => AtlasModule.Instance?.GetSpriteInfo(spriteName)?.SetToImage(image);

    public static void SetSpriteName(this ImageEffect image, string spriteName) => AtlasModule.Instance?.GetSpriteInfo(spriteName)?.SetToImage(image);

    /// <summary>The first image control on the button's node gets the sprite; the atlas module is asked only when there is one.</summary>
    public static void SetSpriteName(this Button button, string spriteName) => button.Node.GetBehaviour<ImageEx>()?.SetSpriteName(spriteName);

    public static void SetSpriteInfo(this ImageEx image, SpriteInfo info) => info.SetToImage(image);

    public static void SetImageColor(this ImageEx image, Color color) => image.Color = color;

    public static void SetImageColor(this Button button, Color color)
    {
        if (button.Node.GetBehaviour<ImageEx>() is { } image)
            image.Color = color;
    }

    public static void SetGray(this Button button, bool isGray) => button.Node.GetBehaviour<ImageEx>()?.SetGray(isGray);

    public static void SetGrayAndRaycastTarget(this Button button, bool isGray)
    {
        if (button.Node.GetBehaviour<ImageEx>() is not { } image)
            return;
        image.SetGray(isGray);
        image.RaycastTarget = !isGray;
    }

    /// <summary>Size delta = the image's preferred size times <paramref name="scale"/>.</summary>
    public static void SetImageRectEx(this Image image, float scale) =>
        image.RectTransform.SizeDelta = new Vector2(image.PreferredWidth * scale, image.PreferredHeight * scale);

    /// <summary>Localises every active text control in the node and below again.</summary>
    public static void RestTextExLanguage(this RectTransform rect)
    {
        foreach (TextEx text in rect.Node.GetBehavioursInChildren<TextEx>())
            text.SetStaticText();
    }

    public static void AddListener(this Button button, Action action) => button.OnClick.AddListener(action);
    public static void RemoveAllListener(this Button button) => button.OnClick.RemoveAllListeners();
    public static void AddToggleValueChange(this Toggle toggle, Action<bool> action) => toggle.OnValueChanged.AddListener(action);

    /// <summary>Called with the normalised scroll position whenever it changes.</summary>
    public static void AddListener(this ScrollRect scroll, Action<Vector2> action) => scroll.OnValueChanged.AddListener(action);
    public static void AddOptionsEx(this Dropdown dropdown, string[] options) => dropdown.AddOptions(options);
    public static void ClearOptions(this Dropdown dropdown) => dropdown.ClearOptions();
    public static void SetRawImage(this RawImage image, Texture texture) => image.Texture = texture;

    private static Image ImageOf(Button button) =>
        button.TargetGraphic as Image ?? throw new InvalidOperationException($"the button \"{button.Node.Name}\" has no image");
}
