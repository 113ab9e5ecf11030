using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>
/// Where road clips meet. Built only as a T-junction of exactly two points: a through clip that passes the
/// junction and an ending clip that stops there; the crossing cuts the through strip and closes the ending one.
/// </summary>
public sealed class RoadCross
{
    public uint ID;
    public readonly List<RoadPoint> Points = [];
    public CrossInfo? Info;

    public void AddPoint(RoadPoint point)
    {
        Points.Add(point);
        point.TargetCross = this;
    }

    /// <summary>Removes a point; a crossing left with one point lets it go too and leaves its road.</summary>
    public void RemovePoint(RoadPoint point)
    {
        if (!Points.Remove(point))
            return;
        point.TargetCross = null;
        if (Points.Count != 1)
            return;
        RoadPoint last = Points[0];
        Points.Clear();
        last.TargetCross = null;
        last.TargetClip?.TargetRoad?.RemoveCross(ID);
    }

    /// <summary>Forgets the built junction, so the next build makes it again.</summary>
    public void Reset() => Info = null;

    /// <summary>Builds the junction once per road build: the cut pairs of both clips and the quad that fills the joint.</summary>
    public void Build(RoadMeshLists lists)
    {
        if (Info is not null || Points.Count != 2)
            return;
        (RoadPoint through, RoadPoint ending) = IsInner(Points[0]) ? (Points[0], Points[1]) : (Points[1], Points[0]);
        if (through.TargetClip is not { } main || ending.TargetClip is not { } branch || main.Points.Count < 2 || branch.Points.Count < 2)
            return;
        branch.MakeCurve();
        main.MakeCurve();

        Vector3 j = through.Position + main.Offset;
        int n = main.GetNearistIndex(j);
        bool endsAtStart = branch.Points[0] == ending;
        Vector3 e = RoadGeometry.FlatDirection(j, branch.GetCurvePoint(endsAtStart ? 1 : branch.CurvePointCount - 1));
        Vector3 tn = n + 1 <= main.CurvePointCount ? RoadGeometry.FlatDirection(j, main.GetCurvePoint(n + 1)) : RoadGeometry.FlatDirection(main.GetCurvePoint(n - 1), j);
        Vector3 tp = n - 1 >= 0 ? RoadGeometry.FlatDirection(main.GetCurvePoint(n - 1), j) : tn;

        float halfWidth = RoadClip.RoadWidth * 0.5f;
        float toBranch = RoadGeometry.SignedAngle(tp, e);
        float f = halfWidth / MathF.Max(MathF.Abs(MathF.Sin(RoadGeometry.SignedAngle(tn, e))), 1e-4f);
        float g = halfWidth / MathF.Max(MathF.Abs(MathF.Sin(toBranch)), 1e-4f);
        Vector3 farA = j + tn * f - e * f, farB = j + tn * f + e * f;
        Vector3 nearA = j - tp * g - e * g, nearB = j - tp * g + e * g;

        var info = new CrossInfo();
        // The branch leaves on one side of the through road; the side decides which corners face it.
        if (toBranch >= 0f)
        {
            info.AddCross(main, CrossType.IN, nearB, nearA);
            info.AddCross(main, CrossType.OUT, farB, farA);
            info.AddCross(branch, CrossType.CROSS, nearB, farB);
        }
        else
        {
            info.AddCross(main, CrossType.IN, nearA, nearB);
            info.AddCross(main, CrossType.OUT, farA, farB);
            info.AddCross(branch, CrossType.CROSS, farA, nearA);
        }
        Info = info;
        main.AddCrossInfo(info);
        branch.SetHeadInfo(info, endsAtStart ? 0 : 1);

        int q0 = lists.Add(nearA, new Vector2(1f, 0f));
        int q1 = lists.Add(nearB, new Vector2(1f, 1f));
        int q2 = lists.Add(farA, new Vector2(0.5f, 0f));
        int q3 = lists.Add(farB, new Vector2(0.5f, 1f));
        if (toBranch >= 0f)
            lists.AddQuad(q1, q0, q3, q2);
        else
            lists.AddQuad(q0, q1, q2, q3);
    }

    private static bool IsInner(RoadPoint point) =>
        point.TargetClip is { } clip && clip.Points.Count > 2 && clip.Points[0] != point && clip.Points[^1] != point;
}
