using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// A horizontal strip that, after a drag or a tap, glides at a fixed speed to one of its two ends: unfolded (0)
/// or folded (1), in the reading direction of <see cref="m_isLTR"/>. The glide holds the view's velocity until
/// the view stops at an end or a drag begins.
/// </summary>
public class UnfoldScrollView : ScrollRect
{
    public bool m_isLTR;
    public float m_offsetBoundary = 100f;
    public float m_autoSpeed = 500f;

    [NonSerialized] public bool m_isAuto;
    [NonSerialized] public float m_autoTarget;
    [NonSerialized] public Canvas? m_canvas;

    public void AutoUnfold() => StartGlide(0f);

    public void SetFold()
    {
        StopGlide();
        HorizontalNormalizedPosition = m_isLTR ? 1f : 0f;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        StopGlide();
        base.OnBeginDrag(eventData);
    }

    /// <summary>Folds when the strip was thrown towards its folded end past the boundary, else unfolds.</summary>
    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        if (Content is null || Viewport is null) return;
        var camera = EventCamera();
        float cx = RectTransformUtility.WorldToScreenPoint(camera, Content.Transform.Position).X;
        float vx = RectTransformUtility.WorldToScreenPoint(camera, Viewport.Transform.Position).X;
        float v = Velocity.X;
        bool fold = m_isLTR
            ? v > 0f && cx + Content.Rect.XMax - (vx + Viewport.Rect.XMax) > m_offsetBoundary
            : v < 0f && vx + Viewport.Rect.XMin - (cx + Content.Rect.XMin) > m_offsetBoundary;
        StartGlide(fold ? 1f : 0f);
    }

    protected override void LateUpdate()
    {
        if (Input.GetPointerDown(0) && Content is not null && !PressedDeepInside(Input.PointerPosition)) StartGlide(0f);
        if (m_isAuto)
        {
            if (Velocity.X == 0f) m_isAuto = false;
            else ApplyGlideVelocity();
        }
        base.LateUpdate();
    }

    private void StartGlide(float target)
    {
        if (m_isAuto && m_autoTarget == target) return;
        m_isAuto = true;
        m_autoTarget = target;
        ApplyGlideVelocity();
    }

    private void StopGlide()
    {
        m_isAuto = false;
        Velocity = Vector2.Zero;
    }

    private void ApplyGlideVelocity()
    {
        bool negative = m_isLTR ? m_autoTarget == 0f : m_autoTarget == 1f;
        Velocity = new Vector2(negative ? -m_autoSpeed : m_autoSpeed, 0f);
    }

    /// <summary>A press inside the content and farther than a view's width from its trailing edge leaves the strip alone.</summary>
    private bool PressedDeepInside(Vector2 screen)
    {
        var camera = m_canvas is { } canvas && canvas.RenderMode != RenderMode.ScreenSpaceOverlay ? EventCamera() : null;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(Content!, screen, camera, out var p)) return false;
        var rect = Content!.Rect;
        if (!RectTransformUtility.Contains(rect, p)) return false;
        float toTrailingEdge = m_isLTR ? rect.XMax - p.X : p.X - rect.XMin;
        return toTrailingEdge > ViewRect.Rect.Width;
    }

    private Engine.Rendering.Camera? EventCamera()
    {
        m_canvas ??= FindCanvas();
        return m_canvas?.EventCamera;
    }

    private Canvas? FindCanvas()
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
            if (t.Node.GetBehaviour<Canvas>() is { IsActiveAndEnabled: true } canvas) return canvas;
        return null;
    }
}
