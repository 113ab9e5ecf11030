/*
 * Maps eased progress to a position on straight segments or a Catmull-Rom curve through the same
 * points. When the tween begins, the base class calls Capture, which reads the start position and
 * builds a table of running lengths; each Apply then looks up its point there and passes it to the
 * setter. Capture must run first, since both arrays are empty until then.
 */
using System.Numerics;

namespace Engine.Tween;

/// <summary>
/// Moves a position from where it is at the start through a list of points, at even speed along the segments
/// (progress is spread by segment length, so a long segment takes longer than a short one).
/// </summary>
public sealed class PathTween : Tweener
{
    private readonly Func<Vector3> m_getter;
    private readonly Action<Vector3> m_setter;
    private readonly Vector3[] m_waypoints;
    private Vector3[] m_points = Array.Empty<Vector3>();
    private float[] m_cumulative = Array.Empty<float>();

    public PathTween(Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> waypoints, float duration, PathType pathType)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Count == 0)
            throw new ArgumentException("A path needs at least one point.", nameof(waypoints));
        m_getter = getter ?? throw new ArgumentNullException(nameof(getter));
        m_setter = setter ?? throw new ArgumentNullException(nameof(setter));
        // Copied so that later changes to the caller's list do not move the path.
        m_waypoints = waypoints.ToArray();
        PathType = pathType;
    }

    public PathType PathType { get; }

    protected override void Capture()
    {
        m_points = new Vector3[m_waypoints.Length + 1];
        m_points[0] = m_getter();
        m_waypoints.CopyTo(m_points, 1);
        m_cumulative = new float[m_points.Length];
        // Entry i is the straight-line distance from the start through point i, for curved paths
        // too.
        for (int i = 1; i < m_points.Length; i++)
            m_cumulative[i] = m_cumulative[i - 1] + Vector3.Distance(m_points[i - 1], m_points[i]);
    }

    protected override void Apply(float progress) => m_setter(PointAt(progress));

    private Vector3 PointAt(float progress)
    {
        float total = m_cumulative[^1];
        // All points coincide, so there is no length to divide by.
        if (total <= 0f)
            return m_points[^1];
        float distance = progress * total;
        int segment = 1;
        // With running lengths 0, 3, 4 and progress 0.875, distance is 3.5, which selects segment
        // 2 at t 0.5. Stopping at the last segment lets progress above 1 extrapolate from it.
        while (segment < m_points.Length - 1 && m_cumulative[segment] < distance)
            segment++;
        float length = m_cumulative[segment] - m_cumulative[segment - 1];
        float t = length <= 0f ? 1f : (distance - m_cumulative[segment - 1]) / length;
        if (PathType == PathType.Linear)
            return Vector3.Lerp(m_points[segment - 1], m_points[segment], t);
        // At either end of the path the missing neighbour is replaced by the end point itself.
        Vector3 p0 = m_points[Math.Max(segment - 2, 0)];
        Vector3 p1 = m_points[segment - 1];
        Vector3 p2 = m_points[segment];
        Vector3 p3 = m_points[Math.Min(segment + 1, m_points.Length - 1)];
        return CatmullRom(p0, p1, p2, p3, t);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t;
        float t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
