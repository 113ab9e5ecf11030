using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Widgets;

/// <summary>
/// Casts pointers through the camera on its node into the 3D colliders on layers both the camera draws and
/// <see cref="EventMask"/> lets through, from the near to the far clip plane. Hits carry their distance from the
/// camera, so they sort against world-space and camera-space canvases of the same camera by depth.
/// </summary>
public class PhysicsRaycaster : BaseRaycaster
{
    /// <summary>Layers that receive events, on top of the camera's culling mask; all by default.</summary>
    public int EventMask { get; set; } = LayerMask.AllLayers;

    /// <summary>Whether trigger colliders catch pointers; they do not unless asked.</summary>
    public QueryTriggerInteraction QueryTriggers { get; set; } = QueryTriggerInteraction.Ignore;

    public override Camera? EventCamera => Node.GetBehaviour<Camera>();

    public int FinalEventMask => EventCamera is { } camera ? camera.CullingMask & EventMask : 0;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        if (EventCamera is not { } camera || !TryComputeRay(camera, eventData.Position, out Ray ray, out float maxDistance))
            return;
        foreach (var (node, point) in Cast(ray, maxDistance))
        {
            results.Add(new RaycastResult
            {
                Node = node,
                Module = this,
                Distance = Vector3.Distance(camera.Transform.Position, point),
                Index = results.Count,
                WorldPosition = point,
                ScreenPosition = eventData.Position,
            });
        }
    }

    /// <summary>The colliders the ray meets within <paramref name="maxDistance"/>, nearest first, with the world point of each hit.</summary>
    protected virtual IEnumerable<(Scene.Node Node, Vector3 Point)> Cast(Ray ray, float maxDistance) =>
        Physics3D.RaycastAll(ray, maxDistance, FinalEventMask, QueryTriggers).Select(h => (h.Node, h.Point));

    /// <summary>The ray through the pointer from the near plane, and its length to the far plane; none outside the camera's rectangle.</summary>
    private static bool TryComputeRay(Camera camera, Vector2 position, out Ray ray, out float maxDistance)
    {
        ray = default;
        maxDistance = 0f;
        if (!RectTransformUtility.Contains(camera.PixelRect, position))
            return false;
        ray = camera.ScreenPointToRay(new Vector3(position, 0f));
        float along = Vector3.Dot(ray.Direction, camera.Transform.Forward);
        if (along <= 0f)
            return false;
        maxDistance = (camera.FarClipPlane - camera.NearClipPlane) / along;
        return true;
    }
}
