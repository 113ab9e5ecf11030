using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;

namespace Engine.Widgets;

/// <summary>Casts pointers through the camera on its node into the 2D colliders, each met where the ray crosses its plane.</summary>
public sealed class Physics2DRaycaster : PhysicsRaycaster
{
    protected override IEnumerable<(Scene.Node Node, Vector3 Point)> Cast(Ray ray, float maxDistance) =>
        Physics2D.GetRayIntersectionAll(ray, maxDistance, FinalEventMask, QueryTriggers).Select(h => (h.Node, ray.GetPoint(h.Distance)));
}
