using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// A scroll view whose content zooms with a two-finger pinch or the mouse wheel, within limits, the content's
/// scale easing towards the wanted zoom about its own pivot. Panning stops from a pinch's start until every
/// finger is up.
/// </summary>
public class PinchableScrollView : ScrollRect
{
    /// <summary>The wheel axis per notch: the engine reports one per notch, the axis a tenth of that.</summary>
    public const float WheelAxisPerNotch = 0.1f;

    public float _minZoom = 0.9f;
    public float _maxZoom = 1.5f;
    public float _zoomLerpSpeed = 10f;
    public float _mouseWheelSensitivity = 1f;

    [NonSerialized] public float _currentZoom = 1f;
    [NonSerialized] public bool _isPinching;
    [NonSerialized] public float _startPinchDist;
    [NonSerialized] public float _startPinchZoom;
    [NonSerialized] public Vector2 _startPinchCenterPosition;
    [NonSerialized] public Vector2 _startPinchScreenPosition;
    [NonSerialized] public bool blockPan;

    protected override void Awake()
    {
        base.Awake();
        Touches.SimulatePinch = true;
    }

    protected override void Update()
    {
        base.Update();
        if (Content is null) return;
        if (Touches.TouchCount == 2)
        {
            if (!_isPinching) StartPinch();
            if (_isPinching) PinchStep();
        }
        else
        {
            _isPinching = false;
            if (Touches.TouchCount == 0) blockPan = false;
        }
        float wheel = Input.ScrollDelta.Y * WheelAxisPerNotch;
        if (wheel != 0f)
        {
            _currentZoom = Math.Clamp(_currentZoom * (1f + wheel * _mouseWheelSensitivity), _minZoom, _maxZoom);
            _startPinchScreenPosition = Input.PointerPosition;
            _startPinchCenterPosition = ToContent(_startPinchScreenPosition);
        }
        var scale = Content.Transform.LocalScale;
        if (MathF.Abs(scale.X - _currentZoom) > 0.001f)
            Content.Transform.LocalScale = Vector3.Lerp(scale, new Vector3(_currentZoom), _zoomLerpSpeed * Time.DeltaTime);
    }

    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        if (_isPinching || blockPan) return;
        base.SetContentAnchoredPosition(position);
    }

    /// <summary>Fingers that start on one point give no distance to scale by; the pinch waits until they part.</summary>
    private void StartPinch()
    {
        float distance = FingerDistance();
        if (distance <= 0f) return;
        _isPinching = true;
        _startPinchDist = distance;
        _startPinchZoom = _currentZoom;
        _startPinchScreenPosition = (Touches.GetTouch(0).Position + Touches.GetTouch(1).Position) * 0.5f;
        _startPinchCenterPosition = ToContent(_startPinchScreenPosition);
        blockPan = true;
    }

    private void PinchStep() =>
        _currentZoom = Math.Clamp(FingerDistance() / _startPinchDist * _startPinchZoom, _minZoom, _maxZoom);

    /// <summary>The two fingers' distance in the content's units, times its scale: the distance as the content's parent sees it.</summary>
    private float FingerDistance() =>
        Vector2.Distance(ToContent(Touches.GetTouch(0).Position), ToContent(Touches.GetTouch(1).Position)) * Content!.Transform.LocalScale.X;

    private Vector2 ToContent(Vector2 screen)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(Content!, screen, null, out var local);
        return local;
    }
}
