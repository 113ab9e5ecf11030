using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// Passes a click on an interface area into the 3D scene: a ray from the scene camera through the pointer meets the
/// objects of the layer "3D" within <see cref="PickDistance"/>, and the script hears the hit node's name and point.
/// The scene camera draws into targets scaled by the post-processing chain, so the pointer is scaled the same way.
/// The plain click callback follows every click, hit or not.
/// </summary>
public class ClickInteractive : Behaviour, IPointerClickHandler
{
    public const float PickDistance = 15f;

    public delegate void ClickTargetHandler(string name, Vector3 point);

    public Camera? sceneCamera;

    /// <summary>Kept for scripts; no click path reads it.</summary>
    public bool isCanInteractive = true;

    [NonSerialized] public ClickTargetHandler? OnClickTarget;
    [NonSerialized] public Action? OnClick;

    public void SetCamera(Camera? camera) => sceneCamera = camera;

    public void SetInteractiveState(bool state) => isCanInteractive = state;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (EngineObject.IsAlive(sceneCamera))
        {
            Vector2 pixel = eventData.Position * PostProcessHandle.ResolutionScale;
            Ray ray = sceneCamera!.ScreenPointToRay(new Vector3(pixel, 0f));
            if (Physics3D.Raycast(ray, out RaycastHit hit, PickDistance, LayerMask.GetMask(GameLayers.Scene3DName)))
                OnClickTarget?.Invoke(hit.Collider.Node.Name, hit.Point);
        }
        OnClick?.Invoke();
    }
}
