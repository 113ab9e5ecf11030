using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// Cuts the graphics below it to the shape of its own graphic through the stencil buffer. The mask's graphic is
/// drawn (or only written to the stencil when <see cref="ShowMaskGraphic"/> is off), then its children, then the
/// stencil level is taken back. Pointer hits outside the mask's rectangle do not reach its children.
/// </summary>
public sealed class Mask : Behaviour, ICanvasRaycastFilter
{
    private bool m_showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => m_showMaskGraphic;
        set
        {
            if (m_showMaskGraphic == value) return;
            m_showMaskGraphic = value;
            Transform.MarkSubtreeChanged();
        }
    }

    public Graphic? Graphic => Node.GetBehaviour<Graphic>();

    /// <summary>A mask works only with an active graphic of its own.</summary>
    public bool MaskEnabled => IsActiveAndEnabled && Graphic is { IsActiveAndEnabled: true };

    public bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, Rendering.Camera? eventCamera) =>
        !MaskEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform.Of(Node), screenPoint, eventCamera);
}
