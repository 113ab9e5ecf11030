using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>Mirrors its node for right-to-left reading once, when created: the rectangle (unless ignored), the scale if asked, and the chosen component flips.</summary>
public class UIReverse : Behaviour
{
    public ReverseComponent RevComponent;
    public bool FlipScale;
    public bool NotChangeIndex;
    public bool IgnoreRect;

    [NonSerialized] public RectTransform? rect;

    /// <summary>Applies the flips; <paramref name="isPerview"/> is an editor preview, which leaves the typewriter alone.</summary>
    public void FilpUI(bool isPerview)
    {
        rect ??= RectTransform.Of(Node);
        if (!IgnoreRect) UIInternationUility.FilpRect(rect);
        if (FlipScale)
        {
            var scale = Transform.LocalScale;
            Transform.LocalScale = scale with { X = -scale.X };
        }
        if (Has(ReverseComponent.Text)) UIInternationUility.FilpText(rect);
        if (Has(ReverseComponent.Image)) UIInternationUility.FilpImage(rect);
        if (Has(ReverseComponent.Slider)) UIInternationUility.FilpSlider(rect);
        if (Has(ReverseComponent.GridLayout)) UIInternationUility.FilpGridLayout(rect);
        if (Has(ReverseComponent.VerticalLayout)) UIInternationUility.FilpVerticalLayout(rect);
        if (Has(ReverseComponent.HorizontalLayout)) UIInternationUility.FilpHorizontalLayout(rect, NotChangeIndex);
        if (Has(ReverseComponent.LoopScrollView)) UIInternationUility.FilpLoopScrollView(rect);
        if (Has(ReverseComponent.UICrossGalleryScroll)) UIInternationUility.FlipUICrossGalleryScroll(rect);
        if (!isPerview && Has(ReverseComponent.Typewriter)) UIInternationUility.FlipTypewriter(rect);
    }

    protected override void Start()
    {
        if (GameConfig.IsRTL) FilpUI(false);
    }

    private bool Has(ReverseComponent flag) => (RevComponent & flag) != 0;
}
