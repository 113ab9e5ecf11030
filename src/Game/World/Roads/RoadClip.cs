using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>
/// One stretch of road: its control points smoothed into a Catmull-Rom curve sampled about every
/// <see cref="SmoothyDistance"/>, built into a strip <see cref="RoadWidth"/> wide that crossings cut and join.
/// </summary>
public sealed class RoadClip
{
    public static float RoadWidth = 1f;
    public static float SmoothyDistance = 1f;

    private const float WeldFactor = 0.5f;

    public uint ID;
    public Road? TargetRoad;
    public bool Loop;
    public readonly List<RoadPoint> Points = [];
    public Vector3 Offset;
    public int CurvePointCount;

    private List<Vector3>? m_controlPoints;
    private int m_firstVertex;
    private readonly List<CrossInfo> m_crossInfos = [];
    private CrossInfo? m_headStart;
    private CrossInfo? m_headEnd;

    /// <summary>Adds a point at the front (<paramref name="insert"/>) or the end; the curve is made again on next use.</summary>
    public void AddPoint(RoadPoint point, bool insert)
    {
        if (insert)
            Points.Insert(0, point);
        else
            Points.Add(point);
        point.TargetClip = this;
        m_controlPoints = null;
    }

    public void InsertPoint(RoadPoint point, int index)
    {
        Points.Insert(index, point);
        point.TargetClip = this;
        m_controlPoints = null;
    }

    public void Clear()
    {
        Points.Clear();
        Reset();
    }

    /// <summary>Forgets the curve and the crossings found on it.</summary>
    public void Reset()
    {
        m_controlPoints = null;
        CurvePointCount = 0;
        m_crossInfos.Clear();
        m_headStart = m_headEnd = null;
    }

    public void SetHeadInfo(CrossInfo info, int index)
    {
        if (index == 0)
            m_headStart = info;
        else
            m_headEnd = info;
    }

    public void AddCrossInfo(CrossInfo info) => m_crossInfos.Add(info);

    /// <summary>
    /// Samples the points into a curve: one sample per <see cref="SmoothyDistance"/> of each span (and of the closing
    /// span of a loop), with the ends padded so the curve passes through the first and last points.
    /// </summary>
    public void MakeCurve()
    {
        m_controlPoints = [];
        CurvePointCount = 0;
        int n = Points.Count;
        if (n < 2)
            return;
        Vector3 P(int i) => Points[i].Position + Offset;
        for (int i = 0; i + 1 < n; i++)
            CurvePointCount += (int)MathF.Ceiling(Vector3.Distance(P(i), P(i + 1)) / SmoothyDistance);
        if (Loop)
            CurvePointCount += (int)MathF.Ceiling(Vector3.Distance(P(n - 1), P(0)) / SmoothyDistance);

        m_controlPoints.Add(Loop ? P(n - 1) : P(0) + P(0) - P(1));
        for (int i = 0; i < n; i++)
            m_controlPoints.Add(P(i));
        if (Loop)
        {
            m_controlPoints.Add(P(0));
            m_controlPoints.Add(P(1));
        }
        else
        {
            m_controlPoints.Add(P(n - 1) + P(n - 1) - P(n - 2));
        }
    }

    /// <summary>The curve's sample <paramref name="index"/>; negative indices count from the end.</summary>
    public Vector3 GetCurvePoint(int index)
    {
        if (m_controlPoints is null)
            MakeCurve();
        if (Points.Count == 0)
            return Vector3.Zero;
        Vector3 first = Points[0].Position + Offset;
        // One point, or points that all coincide, make no curve to sample.
        if (Points.Count == 1 || CurvePointCount == 0)
            return first;
        if (index < 0)
            index = CurvePointCount + index % CurvePointCount;
        if (Points.Count == 2)
            return Vector3.Lerp(first, Points[1].Position + Offset, (float)index / CurvePointCount);

        List<Vector3> c = m_controlPoints!;
        float t = Math.Clamp(index, 0, CurvePointCount) / (float)CurvePointCount;
        float s = (c.Count - 3) * t;
        int segment = Math.Min((int)MathF.Floor(s), c.Count - 4);
        float u = s - segment;
        Vector3 a = c[segment], b = c[segment + 1], cc = c[segment + 2], d = c[segment + 3];
        return 0.5f * ((-a + 3 * b - 3 * cc + d) * (u * u * u) + (2 * a - 5 * b + 4 * cc - d) * (u * u) + (cc - a) * u + 2 * b);
    }

    /// <summary>The curve sample nearest to <paramref name="point"/>; the first of equal distances wins.</summary>
    public int GetNearistIndex(Vector3 point)
    {
        if (m_controlPoints is null)
            MakeCurve();
        if (Points.Count <= 1)
            return 0;
        int last = Points.Count == 2 ? CurvePointCount - 1 : CurvePointCount;
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i <= last; i++)
        {
            float distance = Vector3.DistanceSquared(GetCurvePoint(i), point);
            if (distance < best)
            {
                best = distance;
                nearest = i;
            }
        }
        return nearest;
    }

    /// <summary>The sample next to half a road width from <paramref name="pt1"/> towards <paramref name="pt2"/>, shifted and kept on the curve.</summary>
    public int CalcCrossNextIndex(Vector3 pt1, Vector3 pt2, int idxOffset)
    {
        Vector3 probe = pt1 + RoadWidth * 0.5f * RoadGeometry.FlatDirection(pt1, pt2);
        return Math.Clamp(GetNearistIndex(probe) + idxOffset, 0, CurvePointCount);
    }

    /// <summary>
    /// Builds the clip's strip into the lists: the crossings on its points are built first; a crossing at either end
    /// joins the strip to its pair, one along the clip cuts it and joins both sides.
    /// </summary>
    public void Build(RoadMeshLists lists)
    {
        MakeCurve();
        foreach (RoadPoint point in Points)
            point.TargetCross?.Build(lists);
        m_firstVertex = lists.vertices.Count;

        int start = 0, end = CurvePointCount;
        int previous = -1;
        if (m_headStart is not null)
        {
            start = m_headStart.GetCross(CrossType.CROSS, out Vector3 a, out Vector3 b) + 1;
            previous = AddPair(lists, a, b, 0f);
        }
        if (m_headEnd is not null)
            end = m_headEnd.GetCross(CrossType.CROSS, out _, out _) - 1;

        foreach (CrossInfo cross in m_crossInfos.OrderBy(c => c.Indexs[(int)CrossType.IN]))
        {
            int inIndex = cross.GetCross(CrossType.IN, out Vector3 inA, out Vector3 inB);
            previous = MakeMesh(lists, start, inIndex - 1, previous);
            previous = JoinQuad(lists, previous, inA, inB);
            int outIndex = cross.GetCross(CrossType.OUT, out Vector3 outA, out Vector3 outB);
            previous = AddPair(lists, outA, outB, 0f);
            start = outIndex + 1;
        }
        previous = MakeMesh(lists, start, end, previous);
        if (m_headEnd is not null)
        {
            m_headEnd.GetCross(CrossType.CROSS, out Vector3 a, out Vector3 b);
            JoinQuad(lists, previous, a, b);
        }
    }

    /// <summary>
    /// The strip over curve samples <paramref name="idxStart"/> to <paramref name="idxEnd"/> (0 meaning the last),
    /// joined to the pair at <paramref name="previous"/> when there is one; answers the index of its last pair's left vertex.
    /// </summary>
    public int MakeMesh(RoadMeshLists lists, int idxStart, int idxEnd, int previous = -1)
    {
        if (idxEnd == 0)
            idxEnd = CurvePointCount;
        if (idxEnd < idxStart)
            return previous;
        float u = idxStart > 0 ? 0.5f : 0f;
        Vector3 previousDirection = idxStart > 0 ? RoadGeometry.FlatDirection(GetCurvePoint(idxStart - 1), GetCurvePoint(idxStart)) : Vector3.Zero;
        Vector3 direction = Vector3.Zero;
        int firstPair = -1;
        for (int i = idxStart; i <= idxEnd; i++)
        {
            Vector3 p = GetCurvePoint(i);
            if (i < CurvePointCount)
                direction = RoadGeometry.FlatDirection(p, GetCurvePoint(i + 1));
            float width = RoadWidth;
            Vector3 side = RoadGeometry.RotateY(direction, -MathF.PI / 2);
            if (i > 0 && previousDirection != Vector3.Zero)
            {
                // Mitred joint: the side points along the bisector's normal and stretches so the strip keeps its width.
                float half = RoadGeometry.SignedAngle(previousDirection, direction) * 0.5f;
                side = RoadGeometry.RotateY(side, -half);
                width /= MathF.Cos(half);
            }
            side *= width * 0.5f;
            Vector3 left = p + side, right = p - side;
            float weld = width * width * WeldFactor;
            if (previous >= 0 && i > 0 && i < CurvePointCount && RoadGeometry.FlatDistanceSquared(right, lists.vertices[previous + 1]) < weld)
                right = lists.vertices[previous + 1];
            if (Loop && i == CurvePointCount && previous >= 0 && firstPair >= 0
                && RoadGeometry.FlatDistanceSquared(left, lists.vertices[previous]) < weld)
            {
                lists.AddQuad(previous, previous + 1, firstPair, firstPair + 1);
                return previous;
            }
            int pair = AddPair(lists, left, right, u);
            if (firstPair < 0)
                firstPair = pair;
            if (previous >= 0)
                lists.AddQuad(previous, previous + 1, pair, pair + 1);
            previous = pair;
            u = u == 0f ? 0.5f : 0f;
            previousDirection = direction;
        }
        return previous;
    }

    private static int AddPair(RoadMeshLists lists, Vector3 left, Vector3 right, float u)
    {
        int index = lists.Add(left, new Vector2(u, 0f));
        lists.Add(right, new Vector2(u, 1f));
        return index;
    }

    // Repeats the strip's last pair and closes it with a quad to the crossing's pair.
    private static int JoinQuad(RoadMeshLists lists, int previous, Vector3 a, Vector3 b)
    {
        if (previous < 0)
            return AddPair(lists, a, b, 0.5f);
        int p0 = lists.Add(lists.vertices[previous], new Vector2(0f, 0f));
        int p1 = lists.Add(lists.vertices[previous + 1], new Vector2(0f, 1f));
        int p2 = lists.Add(a, new Vector2(0.5f, 0f));
        int p3 = lists.Add(b, new Vector2(0.5f, 1f));
        lists.AddQuad(p0, p1, p2, p3);
        return p2;
    }

    /// <summary>The index of the clip's first strip vertex in the lists of the last build.</summary>
    public int FirstVertex => m_firstVertex;
}
