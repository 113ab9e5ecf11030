using Engine.Mathematics;

namespace Engine.Physics;

/// <summary>
/// Ray casts against the enabled box and sphere colliders. A collider is tested when its node's layer is in the mask
/// and it is not a trigger (or triggers are asked for); a ray that starts inside a collider does not hit that one.
/// </summary>
public static class Physics3D
{
    /// <summary>The nearest hit within <paramref name="maxDistance"/> of the ray's origin.</summary>
    public static bool Raycast(
        Ray ray,
        out RaycastHit hit,
        float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        hit = default;
        bool found = false;
        foreach (RaycastHit candidate in Hits(ray, maxDistance, layerMask, triggers))
        {
            if (!found || candidate.Distance < hit.Distance)
            {
                hit = candidate;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every hit within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(
        Ray ray,
        float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        Hits(ray, maxDistance, layerMask, triggers).OrderBy(h => h.Distance).ToArray();

    private static IEnumerable<RaycastHit> Hits(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (ray.Direction == System.Numerics.Vector3.Zero || !(maxDistance >= 0f))
            yield break;
        foreach (Collider collider in TriggerWorld.Colliders.ToArray())
        {
            if (!collider.IsActiveAndEnabled || (layerMask & (1 << collider.Node.Layer)) == 0)
                continue;
            if (collider.IsTrigger && triggers == QueryTriggerInteraction.Ignore)
                continue;
            if (!Intersect(collider, ray, out var entry) || entry.StartsInside || entry.Distance > maxDistance)
                continue;
            yield return new RaycastHit(collider, ray.GetPoint(entry.Distance), entry.Normal, entry.Distance);
        }
    }

    private static bool Intersect(Collider collider, Ray ray, out RayIntersection.Entry entry)
    {
        switch (collider)
        {
            case SphereCollider sphere:
                return RayIntersection.Sphere(sphere.WorldCenter, sphere.WorldRadius, ray.Origin, ray.Direction, out entry);
            case BoxCollider box:
                return RayIntersection.Box(box.WorldBox(), ray.Origin, ray.Direction, out entry);
            default:
                entry = default;
                return false;
        }
    }
}
