namespace Veltrane.GameFramework;

/// <summary>How a carousel picks the panel to glide to the middle when a drag is released.</summary>
public enum ScrollFlowAttract
{
    /// <summary>The nearest panel on the side the drag came from.</summary>
    Unidirection = 0,

    /// <summary>The panel nearest the middle on either side.</summary>
    EitherDirection = 1,
}
