using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>
/// Tells whether a one-finger stroke drew a circle. The stroke is thinned to samples more than
/// <see cref="MinStep"/> apart, each step between them gets one of eight compass codes (1 right, counter-clockwise
/// to 8 down-right), repeats collapse, and a circle is at least eight codes that run down or up by one with at
/// most two breaks (the wrap between 8 and 1 is one). Fewer than two kept samples are no circle.
/// </summary>
public sealed class CircleGestureHelper
{
    private const float MinStep = 10f;
    private const int MinCodes = 8;

    /// <summary>The samples of the stroke (the thinned ones after <see cref="Motion"/>).</summary>
    public List<Vector2> swipeDatas = [];

    public List<Vector2> arrMotion = [];

    /// <summary>The collapsed direction codes of the last evaluation.</summary>
    public List<int> ints = [];

    public bool isCircle;

    /// <summary>The direction code of every step of the last evaluation.</summary>
    public List<float> dirsArr = [];

    public void Init() => swipeDatas = [];

    public void Motion()
    {
        Thin();
        dirsArr.Clear();
        for (int i = 1; i < arrMotion.Count; i++) dirsArr.Add(DirectionCode(arrMotion[i - 1], arrMotion[i]));
        ints = Collapse(dirsArr);
        isCircle = arrMotion.Count >= 2 && IsCircle(ints);
    }

    private void Thin()
    {
        arrMotion = [];
        foreach (var sample in swipeDatas)
            if (arrMotion.Count == 0 || Vector2.Distance(arrMotion[^1], sample) > MinStep) arrMotion.Add(sample);
        swipeDatas = arrMotion;
    }

    /// <summary>The compass code of the step from <paramref name="p1"/> to <paramref name="p2"/> (screen y up).</summary>
    public static int DirectionCode(Vector2 p1, Vector2 p2)
    {
        float angle = MathF.Asin((p1.Y - p2.Y) / Vector2.Distance(p1, p2)) * (180f / MathF.PI);
        bool right = p1.X <= p2.X;
        if (p1.Y >= p2.Y)
            return angle <= 22.5f ? (right ? 1 : 5) : angle <= 67.5f ? (right ? 8 : 6) : 7;
        return angle <= -67.5f ? 3 : angle <= -22.5f ? (right ? 2 : 4) : (right ? 1 : 5);
    }

    private static List<int> Collapse(List<float> codes)
    {
        var collapsed = new List<int>();
        foreach (float code in codes)
            if (collapsed.Count == 0 || collapsed[^1] != (int)code) collapsed.Add((int)code);
        return collapsed;
    }

    /// <summary>The verdict on collapsed codes: enough of them, running down or up by one with few breaks.</summary>
    public static bool IsCircle(IReadOnlyList<int> codes) =>
        codes.Count >= MinCodes && (Runs(codes, step: -1) || Runs(codes, step: 1));

    /// <summary>Whether the codes follow <paramref name="step"/> with at most two single breaks, or one break that is double.</summary>
    private static bool Runs(IReadOnlyList<int> codes, int step)
    {
        int breaks = 0, doubles = 0;
        for (int i = 0; i + 1 < codes.Count; i++)
        {
            if (!IsBreak(codes, i, step)) continue;
            breaks++;
            if (i >= 1 && IsBreak(codes, i - 1, step)) doubles++;
        }
        return (breaks <= 2 && doubles == 0) || (breaks < 2 && doubles == 1);
    }

    private static bool IsBreak(IReadOnlyList<int> codes, int pair, int step) => codes[pair + 1] - codes[pair] != step;
}
