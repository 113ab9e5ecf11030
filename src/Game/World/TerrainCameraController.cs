using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tween;

using static Veltrane.GameFramework.LiveObjects;

namespace Veltrane.GameFramework;

/// <summary>
/// Turns the gesture library's one-finger drag, pinch and tap into map camera movement and zoom. A drag keeps the
/// ground point first touched under the finger; a pinch that would leave the camera between the zoomed-in and the
/// zoomed-out range snaps to one of them; a tap on the zoomed-out map returns to close range.
/// </summary>
public sealed class TerrainCameraController : Behaviour
{
    /// <summary>Seconds of a snap or of the return to close range.</summary>
    public const float SnapSeconds = 0.2f;

    /// <summary>The orthographic size a tap on the zoomed-out map returns to.</summary>
    public const float CloseSize = 5f;

    public float ZoomMin = -700f;
    public float ZoomMax = 5f;
    public float ZoomSwitch = 10f;
    public float ZoomMinMap = 100f;
    public float ScaleMin = 1f;
    public float ScaleMax = 10f;
    public float ScaleSwitch = 5f;
    public float ZoomSpeedBigMap = 2f;
    public float ZoomSpeedMinMap = 20f;

    private Vector3 m_begin;
    private Vector3 m_current;
    private bool m_inDrag;
    private bool m_inPinch;
    private bool m_isMinMap;
    private int m_tweenId;
    private float m_zoomSpeed = 2f;

    /// <summary>Whether a snap or return tween runs; pinches and taps are ignored meanwhile.</summary>
    public bool IsSnapping => m_tweenId != 0;

    public bool IsDragging => m_inDrag;

    protected override void Start()
    {
        TouchGestures.DragStart += OnDragStart;
        TouchGestures.Drag += OnDrag;
        TouchGestures.DragEnd += OnDragEnd;
        TouchGestures.Pinch += OnPinch;
        TouchGestures.SimpleTap += OnSimpleTap;
        if (Controller is not { } controller)
        {
            Debuger.LogError("map camera: there is no map controller to hand the zoom settings to");
            return;
        }
        // Drags start only on a picked node: the map camera picks the ground collider under the map.
        if (TouchGestures.Instance is { } gestures && Alive(controller.Camera) is { } camera)
            gestures.AddCamera(camera);
        controller.Init(ZoomMin, ZoomMax, ZoomSwitch, ZoomMinMap, ScaleMin, ScaleMax, ScaleSwitch);
    }

    protected override void OnDestroy()
    {
        TouchGestures.DragStart -= OnDragStart;
        TouchGestures.Drag -= OnDrag;
        TouchGestures.DragEnd -= OnDragEnd;
        TouchGestures.Pinch -= OnPinch;
        TouchGestures.SimpleTap -= OnSimpleTap;
        if (m_tweenId != 0)
            Tweens.Kill(m_tweenId);
    }

    private static MapController? Controller => MapController.Instance is { } c && IsAlive(c) ? c : null;

    private void OnDragStart(Gesture gesture)
    {
        if (gesture.FingerCount != 1)
            return;
        m_inDrag = true;
        m_inPinch = false;
        if (TouchGestures.Instance is { } gestures)
            gestures.EnablePinch = false;
        // The library reports the drag once the finger has moved past its threshold: the ground first touched is
        // the one under the point where the finger went down.
        m_begin = GroundPoint(gesture.StartPosition);
    }

    private void OnDrag(Gesture gesture)
    {
        if (gesture.FingerCount != 1 || m_inPinch || Alive(Controller?.CameraRoot) is not { } rig)
            return;
        m_current = GroundPoint(gesture.Position);
        rig.LocalPosition += new Vector3(m_begin.X - m_current.X, 0f, m_begin.Z - m_current.Z);
    }

    private void OnDragEnd(Gesture gesture)
    {
        m_inDrag = false;
        if (TouchGestures.Instance is { } gestures)
            gestures.EnablePinch = true;
        Controller?.FixPosition();
    }

    private void OnPinch(Gesture gesture)
    {
        m_inPinch = true;
        if (m_tweenId != 0 || Controller is not { } controller || controller.Camera is not { } camera || !IsAlive(camera))
            return;
        float d = gesture.DeltaPinch * m_zoomSpeed * Time.DeltaTime;
        bool zoomedOut;
        if (camera.Orthographic)
        {
            float size = Math.Clamp(camera.OrthographicSize - d, ZoomMin, ZoomMax);
            camera.OrthographicSize = size;
            // The dead band between the two maps is never a resting place: the size snaps to the nearer edge in
            // the pinch's direction, and the mode is the one of the size it settles on.
            float settles = size;
            if (ZoomSwitch < size && size < ZoomMinMap)
            {
                settles = d >= 0f ? ZoomSwitch : ZoomMinMap;
                TweenSize(camera, settles);
            }
            zoomedOut = settles > ZoomSwitch;
        }
        else if (Alive(controller.CameraZoom) is { } zoom)
        {
            Vector3 local = zoom.LocalPosition;
            zoom.LocalPosition = local with { Z = Math.Clamp(local.Z + d, ZoomMin, ZoomMax) };
            zoomedOut = zoom.LocalPosition.Z < ZoomSwitch;
        }
        else
        {
            return;
        }
        m_zoomSpeed = zoomedOut ? ZoomSpeedMinMap : ZoomSpeedBigMap;
        if (zoomedOut != m_isMinMap)
        {
            m_isMinMap = zoomedOut;
            controller.ShowMinMap(zoomedOut, false);
        }
    }

    private void OnSimpleTap(Gesture gesture)
    {
        if (gesture.FingerCount != 1 || m_tweenId != 0 || Controller is not { } controller)
            return;
        if (controller.CameraMinMap is not { } minMapCamera || !IsAlive(minMapCamera) || !minMapCamera.IsActiveAndEnabled)
            return;
        m_isMinMap = false;
        controller.ShowMinMap(false, false);
        if (controller.Camera is { } camera && IsAlive(camera))
            TweenSize(camera, CloseSize);
    }

    private void TweenSize(Camera camera, float target)
    {
        Tweener tween = Tweens.To(() => camera.OrthographicSize, size =>
        {
            if (IsAlive(camera))
                camera.OrthographicSize = size;
        }, target, SnapSeconds).OnComplete(() => m_tweenId = 0);
        m_tweenId = tween.Id;
    }

    // The ground under a screen point, through the engine's main camera; the origin when nothing is hit.
    private static Vector3 GroundPoint(Vector2 screen)
    {
        if (Camera.Main is not { } camera)
            return Vector3.Zero;
        Ray ray = camera.ScreenPointToRay(new Vector3(screen, 0f));
        return Physics3D.Raycast(ray, out RaycastHit hit, camera.FarClipPlane) ? hit.Point : Vector3.Zero;
    }
}
