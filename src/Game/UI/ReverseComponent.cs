namespace Veltrane.GameFramework;

/// <summary>The component flips a <see cref="UIReverse"/> applies to its node.</summary>
[Flags]
public enum ReverseComponent
{
    Text = 1,
    Image = 2,
    Slider = 4,
    GridLayout = 8,
    VerticalLayout = 16,
    HorizontalLayout = 32,
    LoopScrollView = 64,
    Typewriter = 128,
    UICrossGalleryScroll = 256,
}
