using System.Numerics;
using Engine.Mathematics;

namespace Engine.Physics;

/// <summary>
/// Queries against the enabled 2D colliders: which contain a point, what a ray in the x/y plane meets (a ray that
/// starts inside a collider meets it at distance 0) and what a 3D ray from a camera passes through. A collider is
/// tested when its node's layer is in the mask and it is not a trigger (or triggers are asked for).
/// </summary>
public static class Physics2D
{
    private static readonly List<Collider2D> s_colliders = [];

    /// <summary>The first collider, in enabling order, that contains the point (outline included); null for none.</summary>
    public static Collider2D? OverlapPoint(
        Vector2 point,
        int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        Candidates(layerMask, triggers).FirstOrDefault(c => c.ContainsPoint(point));

    public static Collider2D[] OverlapPointAll(
        Vector2 point,
        int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        Candidates(layerMask, triggers).Where(c => c.ContainsPoint(point)).ToArray();

    /// <summary>The nearest hit of the ray within <paramref name="distance"/> of its origin.</summary>
    public static bool Raycast(
        Vector2 origin,
        Vector2 direction,
        out RaycastHit2D hit,
        float distance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        RaycastHit2D[] hits = RaycastAll(origin, direction, distance, layerMask, triggers);
        hit = hits.Length > 0 ? hits[0] : default;
        return hits.Length > 0;
    }

    /// <summary>Every hit of the ray within <paramref name="distance"/>, nearest first; a ray without direction meets what contains its origin.</summary>
    public static RaycastHit2D[] RaycastAll(
        Vector2 origin,
        Vector2 direction,
        float distance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        if (!(distance >= 0f))
            return [];
        if (direction == Vector2.Zero)
            return [.. OverlapPointAll(origin, layerMask, triggers).Select(c => new RaycastHit2D(c, origin, Vector2.Zero, 0f))];
        var start = new Vector3(origin, 0f);
        var unit = new Vector3(Vector2.Normalize(direction), 0f);
        var hits = new List<RaycastHit2D>();
        foreach (Collider2D collider in Candidates(layerMask, triggers))
        {
            if (!collider.IntersectRay(start, unit, out var entry) || entry.Distance > distance)
                continue;
            Vector3 point = start + entry.Distance * unit;
            hits.Add(new RaycastHit2D(collider, new Vector2(point.X, point.Y), new Vector2(entry.Normal.X, entry.Normal.Y), entry.Distance));
        }
        return hits.OrderBy(h => h.Distance).ToArray();
    }

    /// <summary>
    /// The colliders a 3D ray passes through where it crosses each one's plane (z of its node), within
    /// <paramref name="maxDistance"/> along the ray, nearest first; these hits have no outline normal (zero).
    /// </summary>
    public static RaycastHit2D[] GetRayIntersectionAll(
        Ray ray,
        float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        if (MathF.Abs(ray.Direction.Z) < 1e-8f || !(maxDistance >= 0f))
            return [];
        var hits = new List<RaycastHit2D>();
        foreach (Collider2D collider in Candidates(layerMask, triggers))
        {
            float t = (collider.WorldCenter3.Z - ray.Origin.Z) / ray.Direction.Z;
            if (t < 0f || t > maxDistance)
                continue;
            Vector3 point = ray.GetPoint(t);
            var point2 = new Vector2(point.X, point.Y);
            if (collider.ContainsPoint(point2))
                hits.Add(new RaycastHit2D(collider, point2, Vector2.Zero, t));
        }
        return hits.OrderBy(h => h.Distance).ToArray();
    }

    internal static void Add(Collider2D collider)
    {
        if (!s_colliders.Contains(collider))
            s_colliders.Add(collider);
    }

    internal static void Remove(Collider2D collider) => s_colliders.Remove(collider);

    internal static void Reset() => s_colliders.Clear();

    private static IEnumerable<Collider2D> Candidates(int layerMask, QueryTriggerInteraction triggers) =>
        s_colliders.ToArray().Where(c =>
            c.IsActiveAndEnabled
            && (layerMask & (1 << c.Node.Layer)) != 0
            && (!c.IsTrigger || triggers == QueryTriggerInteraction.Collide));
}
