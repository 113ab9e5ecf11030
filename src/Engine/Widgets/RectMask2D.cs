using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// Clips the graphics below it to its rectangle, without the stencil: graphics wholly outside are not drawn
/// and the rest are cut by the shader's clip rectangle. Nested rect masks clip to the overlap.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform RectTransform => RectTransform.Of(Node);

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable() => Node.GetBehaviourInParent<Canvas>()?.RootCanvas.MarkDirty();

    protected override void OnDisable() => Node.GetBehaviourInParent<Canvas>()?.RootCanvas.MarkDirty();
}
