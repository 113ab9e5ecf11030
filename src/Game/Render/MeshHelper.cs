using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Flat geometry for the scripts, laid out in the xy plane: a ribbon along an open path ("Path Mesh"), a band
/// around a closed outline ("Grid Mesh") and a rectangle on every point ("Net Mesh"). Each builder makes a node
/// that shows the mesh, or refills the mesh of the node it is given back. Main thread only.
/// </summary>
public static partial class MeshHelper
{
    /// <summary>Half-length of the offset lines whose meeting point makes a band's mitred corner.</summary>
    public const float RayLength = 10f;

    public const string PathMeshName = "Path Mesh";
    public const string AreaMeshName = "Grid Mesh";
    public const string NetMeshName = "Net Mesh";

    /// <summary>A band of half-width <paramref name="size"/> along the path; red fades from 1 at its start to 0 at its end, v grows by 1 per band width.</summary>
    public static Node? GeneratePathMesh(float size, List<Vector3> points, Node? obj)
    {
        if (!HasPoints(points, PathMeshName)) return null;
        var data = new MeshData(size, points[0]);
        var segments = new List<PathPoint>(points.Count);
        for (int i = 1; i < points.Count; i++)
        {
            var segment = new PathPoint(size, data.meshLength, points[i - 1], points[i]);
            segments.Add(segment);
            data.meshLength += segment.length;
        }
        float total = data.meshLength;
        foreach (var segment in segments)
        {
            float s = segment.startLength, e = s + segment.length;
            // A path of coincident points has no length to fade over: it stays at full red.
            var near = new Color(total > 0f ? 1f - s / total : 1f, 1f, 1f, 1f);
            var far = new Color(total > 0f ? 1f - e / total : 1f, 1f, 1f, 1f);
            data.ResetVertCount();
            data.AddVert(segment.firLeft, near, new Vector2(0f, s / size / 2f));
            data.AddVert(segment.firRight, near, new Vector2(1f, s / size / 2f));
            data.AddVert(segment.secLeft, far, new Vector2(0f, e / size / 2f));
            data.AddVert(segment.secRight, far, new Vector2(1f, e / size / 2f));
            data.AddQuadTriangles();
        }
        return GenerateMesh(PathMeshName, data, obj);
    }

    /// <summary>
    /// A band of half-width <paramref name="size"/> around the closed outline; with <paramref name="step"/> above 1
    /// the outline is first smoothed into <paramref name="step"/> samples per point, else its corners are mitred.
    /// </summary>
    public static Node? GenerateAreaMesh(float size, List<Vector3> points, Node? obj, int step)
    {
        if (!HasPoints(points, AreaMeshName)) return null;
        var outline = step > 1 ? GenerateAreaData(size, PolyNomialClose(points, step)) : GenerateAreaDataSmooth(size, points);
        var data = new MeshData(size, points[0]);
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            data.ResetVertCount();
            data.AddVert(a.left, Color.White, new Vector2(0f, 0f));
            data.AddVert(a.right, Color.White, new Vector2(1f, 0f));
            data.AddVert(b.left, Color.White, new Vector2(0f, Vector3.Distance(a.left, b.left)));
            data.AddVert(b.right, Color.White, new Vector2(1f, Vector3.Distance(a.right, b.right)));
            data.AddQuadTriangles();
        }
        return GenerateMesh(AreaMeshName, data, obj);
    }

    /// <summary>A white <paramref name="width"/> by <paramref name="height"/> rectangle centred on every point.</summary>
    public static Node GenerateNetMesh(float width, float height, List<Vector3> points, Node? obj)
    {
        var data = new MeshData(width, height);
        foreach (var point in points)
        {
            var net = new NetPoint(width, height, point);
            data.ResetVertCount();
            data.AddVert(net.leftDown, Color.White, new Vector2(0f, 0f));
            data.AddVert(net.leftUp, Color.White, new Vector2(0f, 1f));
            data.AddVert(net.rightUp, Color.White, new Vector2(1f, 1f));
            data.AddVert(net.rightDown, Color.White, new Vector2(1f, 0f));
            data.AddTriangle(0, 1, 2);
            data.AddTriangle(2, 3, 0);
        }
        return GenerateMesh(NetMeshName, data, obj);
    }

    /// <summary>
    /// The closed uniform cubic B-spline of the points, <paramref name="degree"/> samples per point, in the xy plane;
    /// it passes near the points, not through them.
    /// </summary>
    public static List<Vector3> PolyNomialClose(List<Vector3> points, int degree)
    {
        var samples = new List<Vector3>();
        int n = points.Count;
        float dt = 1f / degree;
        for (int i = 0; i < n; i++)
        {
            Vector3 p0 = points[i], p1 = points[(i + 1) % n], p2 = points[(i + 2) % n], p3 = points[(i + 3) % n];
            for (float t = 0f; t <= 0.9999f; t += dt)
            {
                float t2 = t * t, t3 = t2 * t, u = 1f - t;
                float b0 = u * u * u / 6f;
                float b1 = (3f * t3 - 6f * t2 + 4f) / 6f;
                float b2 = (-3f * t3 + 3f * t2 + 3f * t + 1f) / 6f;
                float b3 = t3 / 6f;
                samples.Add(new Vector3(
                    b0 * p0.X + b1 * p1.X + b2 * p2.X + b3 * p3.X,
                    b0 * p0.Y + b1 * p1.Y + b2 * p2.Y + b3 * p3.Y,
                    0f));
            }
        }
        return samples;
    }

    /// <summary>
    /// Where two segments of the xy plane meet; the world origin when they are parallel or the meeting point lies
    /// outside either segment's box.
    /// </summary>
    public static Vector3 GetIntersection(Vector3 a1, Vector3 a2, Vector3 b1, Vector3 b2) =>
        TryIntersect(a1, a2, b1, b2, out var point) ? point : Vector3.Zero;

    // The origin is a real meeting point too; callers that must tell "none" apart ask here.
    private static bool TryIntersect(Vector3 a1, Vector3 a2, Vector3 b1, Vector3 b2, out Vector3 point)
    {
        Vector2 r = new(a2.X - a1.X, a2.Y - a1.Y), s = new(b2.X - b1.X, b2.Y - b1.Y);
        float denominator = r.X * s.Y - r.Y * s.X;
        point = default;
        if (MathF.Abs(denominator) < 1e-6f) return false;
        float t = ((b1.X - a1.X) * s.Y - (b1.Y - a1.Y) * s.X) / denominator;
        point = new Vector3(a1.X + t * r.X, a1.Y + t * r.Y, a1.Z);
        return IsInsideLine(point, a1, a2) && IsInsideLine(point, b1, b2);
    }

    /// <summary>Whether the point lies in the box spanned by the segment's ends (xy, with a little slack for rounding).</summary>
    public static bool IsInsideLine(Vector3 point, Vector3 start, Vector3 end)
    {
        const float slack = 1e-4f;
        return point.X >= MathF.Min(start.X, end.X) - slack && point.X <= MathF.Max(start.X, end.X) + slack
            && point.Y >= MathF.Min(start.Y, end.Y) - slack && point.Y <= MathF.Max(start.Y, end.Y) + slack;
    }

    /// <summary>Debug lines of a ribbon: corners red at the first end and blue at the second, yellow sides.</summary>
    public static void ShowLine(float size, List<Vector3> points)
    {
        float length = 0f;
        for (int i = 1; i < points.Count; i++)
        {
            var segment = new PathPoint(size, length, points[i - 1], points[i]);
            length += segment.length;
            DebugLine(segment.firLeft, segment.firRight, Red);
            DebugLine(segment.secLeft, segment.secRight, Blue);
            DebugLine(segment.firLeft, segment.secLeft, Yellow);
            DebugLine(segment.firRight, segment.secRight, Yellow);
        }
    }

    /// <summary>Debug lines of a band: left corners blue, right corners red, yellow cross lines.</summary>
    public static void ShowArea(float size, List<Vector3> points, int step)
    {
        if (points.Count == 0) return;
        var outline = step > 1 ? GenerateAreaData(size, PolyNomialClose(points, step)) : GenerateAreaDataSmooth(size, points);
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            DebugLine(a.left, b.left, Blue);
            DebugLine(a.right, b.right, Red);
            DebugLine(a.left, a.right, Yellow);
        }
    }

    /// <summary>Debug lines of a net: each rectangle's edges and one diagonal in blue.</summary>
    public static void ShowNet(float width, float height, List<Vector3> points)
    {
        foreach (var point in points)
        {
            var net = new NetPoint(width, height, point);
            DebugLine(net.leftDown, net.leftUp, Blue);
            DebugLine(net.leftUp, net.rightUp, Blue);
            DebugLine(net.rightUp, net.rightDown, Blue);
            DebugLine(net.rightDown, net.leftDown, Blue);
            DebugLine(net.leftDown, net.rightUp, Blue);
        }
    }

    // The debug views are for looking at a shape once: each line lasts one frame.
    private static void DebugLine(Vector3 start, Vector3 end, Vector4 color) => Debuger.DrawLine(start, end, color, 0f, true);

    private static readonly Vector4 Red = new(1f, 0f, 0f, 1f);
    private static readonly Vector4 Blue = new(0f, 0f, 1f, 1f);
    private static readonly Vector4 Yellow = new(1f, 0.92f, 0.016f, 1f);

    private static bool HasPoints(List<Vector3>? points, string what)
    {
        if (points is { Count: > 0 }) return true;
        Debuger.LogError($"MeshHelper: a \"{what}\" needs at least one point; nothing is built.");
        return false;
    }

    /// <summary>Smoothed outline: every sample's corners are offset square to the direction towards the next sample.</summary>
    private static List<AreaPoint> GenerateAreaData(float size, List<Vector3> samples)
    {
        var outline = samples.Select(p => new AreaPoint(size, p)).ToList();
        for (int i = 0; i < outline.Count; i++) outline[i].SetTarget(outline[(i + 1) % outline.Count], force: false);
        return outline;
    }

    /// <summary>The outline's own points, each with mitred corners joining the bands of its two edges.</summary>
    private static List<AreaPoint> GenerateAreaDataSmooth(float size, List<Vector3> points)
    {
        var outline = points.Select(p => new AreaPoint(size, p)).ToList();
        for (int i = 0; i < outline.Count; i++)
            CaclArea(outline[(i - 1 + outline.Count) % outline.Count], outline[i], outline[(i + 1) % outline.Count]);
        return outline;
    }

    /// <summary>
    /// Gives <paramref name="point"/> the corners where the offset lines of its incoming and outgoing edges meet
    /// (lines of <see cref="RayLength"/> each way from the point's offset corners); where they are parallel or do not
    /// meet within that reach, the plain offset of the outgoing edge, never the world origin.
    /// </summary>
    private static void CaclArea(AreaPoint previous, AreaPoint point, AreaPoint next)
    {
        Vector3 incoming = AreaPoint.Direction(previous.center, point.center);
        point.SetTarget(next, force: true);
        Vector3 outgoing = point.direct;
        point.left = Mitre(point.center, incoming, outgoing, point.size, AreaPoint.LeftOffset);
        point.right = Mitre(point.center, incoming, outgoing, point.size, AreaPoint.RightOffset);
        point.isFixed = true;
    }

    private static Vector3 Mitre(Vector3 center, Vector3 incoming, Vector3 outgoing, float size, Func<Vector3, float, Vector3> offset)
    {
        Vector3 plain = center + offset(outgoing, size);
        if (incoming == Vector3.Zero || outgoing == Vector3.Zero) return plain;
        Vector3 before = center + offset(incoming, size);
        return TryIntersect(before - incoming * RayLength, before + incoming * RayLength, plain - outgoing * RayLength, plain + outgoing * RayLength, out var corner)
            ? corner with { Z = center.Z }
            : plain;
    }

    /// <summary>The node showing the mesh: a new one named <paramref name="name"/>, or the given one with its mesh refilled in place.</summary>
    private static Node GenerateMesh(string name, MeshData data, Node? obj)
    {
        if (obj is null)
        {
            var node = new Node(name);
            var mesh = data.CreateMesh(null);
            mesh.Name = name;
            node.AddBehaviour<MeshFilter>().Mesh = mesh;
            node.AddBehaviour<MeshRenderer>().SortingOrder = 10;
            return node;
        }
        var filter = obj.GetBehaviour<MeshFilter>() ?? obj.AddBehaviour<MeshFilter>();
        filter.Mesh = data.CreateMesh(filter.Mesh is { IsDestroyed: false } shared ? shared : null);
        return obj;
    }
}
