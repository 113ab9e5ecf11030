using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// A viewer for a 3D model seen through its own camera, on an interface element that takes the pointer: a drag turns
/// the horizontal root about its vertical axis and pitches the vertical root within the limits, measured in interface
/// units; a click picks the model part under the pointer (layer "3D") and reports the click.
/// </summary>
public sealed class BeautyInteractive : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    /// <summary>How far a click's ray reaches from the camera.</summary>
    public const float PickDistance = 15f;

    public Camera? beautyCamera;
    public Transform? horizontalCameraRoot;
    public Transform? verticalCameraRoot;
    public float rotateFactorH = 1f;
    public float rotateFactorV = 1f;
    public float upAngleLimit = 60f;
    public float downAngleLimit = 15f;
    public bool isInDrag;
    public bool isCanSlideCamera;
    public Vector2 screenPixelRect;
    public Vector2 screenRect;
    public bool isCanInteractive = true;

    public Action? OnDragBegin;
    public Action<string>? OnClickTarget;
    public Action<Vector2>? OnClick;

    public void SetCamera(Camera? camera, Transform? cameraHorizontalRoot, Transform? cameraVerticalRoot)
    {
        Debuger.Log("SetCamera  ");
        beautyCamera = camera;
        horizontalCameraRoot = cameraHorizontalRoot;
        verticalCameraRoot = cameraVerticalRoot;
    }

    public void SetParams(float rotateFactorH, float rotateFactorV, float upAngleLimit, float downAngleLimit)
    {
        this.rotateFactorH = rotateFactorH;
        this.rotateFactorV = rotateFactorV;
        this.upAngleLimit = upAngleLimit;
        this.downAngleLimit = downAngleLimit;
    }

    public void SetInteractiveState(bool state) => isCanInteractive = state;

    protected override void Start()
    {
        screenPixelRect = new Vector2(GameConfig.width, GameConfig.height);
        screenRect = GameConfig.gameData?.MainUIRoot is { } root && IsAlive(root) ? root.Rect.Size : Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        isInDrag = true;
        isCanSlideCamera = horizontalCameraRoot is not null && verticalCameraRoot is not null;
        OnDragBegin?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isCanSlideCamera || !isCanInteractive)
            return;
        Vector2 delta = eventData.Delta;
        horizontalCameraRoot!.Rotate(new Vector3(0f, InterfaceUnits(delta.X, screenPixelRect.X, screenRect.X) * rotateFactorH, 0f));
        float pitch = verticalCameraRoot!.LocalEulerAngles.X - InterfaceUnits(delta.Y, screenPixelRect.Y, screenRect.Y) * rotateFactorV;
        if (pitch > 180f)
            pitch -= 360f;
        pitch = Math.Clamp(pitch, -upAngleLimit, downAngleLimit);
        verticalCameraRoot.LocalEulerAngles = new Vector3(pitch, 0f, 0f);
    }

    public void OnEndDrag(PointerEventData eventData) => isInDrag = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isInDrag && IsAlive(beautyCamera))
        {
            // The scene camera draws into targets scaled by the post-processing chain, so its pixels are scaled too.
            Vector2 pixel = eventData.Position * PostProcessHandle.ResolutionScale;
            Ray ray = beautyCamera!.ScreenPointToRay(new Vector3(pixel, 0f));
            if (Physics3D.Raycast(ray, out RaycastHit hit, PickDistance, LayerMask.GetMask(GameLayers.Scene3DName)))
                OnClickTarget?.Invoke(hit.Collider.Node.Name);
        }
        OnClick?.Invoke(eventData.Position);
    }

    /// <summary>A pointer distance in pixels as interface units; none while the screen size is not known (the scripts set it).</summary>
    private static float InterfaceUnits(float pixels, float pixelSize, float interfaceSize) =>
        pixelSize > 0f ? pixels / pixelSize * interfaceSize : 0f;
}
