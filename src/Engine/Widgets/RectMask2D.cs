using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// Clips the graphics below it to its rectangle, without the stencil: graphics wholly outside are not drawn
/// and the rest are cut by the shader's clip rectangle. Nested rect masks clip to the overlap.
/// </summary>
public sealed class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    public RectTransform RectTransform => RectTransform.Of(Node);

    /// <summary>Pointer hits outside the mask's rectangle do not reach the graphics it clips.</summary>
    public bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, Rendering.Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected override void Awake() => _ = RectTransform;
}
