using System.Numerics;

namespace Veltrane.GameFramework;

public partial class UILine
{
    /// <summary>One line: its two end points, two control points when it is a curve, and how many shown groups hold it.</summary>
    public class LineData
    {
        /// <summary>A curve is drawn with at least this many points: its two ends.</summary>
        private const int MinCurvePoints = 2;

        public List<Vector2> m_points = [Vector2.Zero, Vector2.Zero];
        public List<Vector2> m_tangents = [];
        public bool m_isCurve;

        /// <summary>Points a curve is drawn through, ends included (below 2 counts as 2).</summary>
        public int m_curvePointNub = 8;

        public int m_hlCounter;
        public int m_gCounter;
        public Vector2 m_tempVec;
        private readonly List<Vector2> m_tempList = [];
        private (Vector2, Vector2, Vector2, Vector2) m_sampledFrom;

        /// <summary>Setting it gives the line two control points (at its ends) when it has fewer; clearing it drops them.</summary>
        public bool isCurve
        {
            get => m_isCurve;
            set
            {
                m_isCurve = value;
                if (!value)
                {
                    m_tangents.Clear();
                    return;
                }
                while (m_tangents.Count < 2) m_tangents.Add(m_points.Count > m_tangents.Count ? m_points[m_tangents.Count] : Vector2.Zero);
            }
        }

        internal bool HasCurve => m_isCurve && m_tangents is { Count: >= 2 };

        public ShowState GetLineState() => m_hlCounter > 0 ? ShowState.Highlight : m_gCounter > 0 ? ShowState.Grey : ShowState.NotActive;

        /// <summary>One group holding the line went from one state to another.</summary>
        public void SetLineState(ShowState oldState, ShowState newState)
        {
            Count(oldState, -1);
            Count(newState, +1);
        }

        public void Init()
        {
            m_hlCounter = 0;
            m_gCounter = 0;
        }

        /// <summary>The cubic Bezier from p to q with control points a and b at t.</summary>
        public static Vector2 CalculateBezier(float t, Vector2 p, Vector2 a, Vector2 b, Vector2 q)
        {
            float u = 1f - t;
            return u * u * u * p + 3f * u * u * t * a + 3f * u * t * t * b + t * t * t * q;
        }

        /// <summary>The curve's points, worked out again only when their number or the line's points changed.</summary>
        internal List<Vector2> CurvePoints()
        {
            int count = Math.Max(m_curvePointNub, MinCurvePoints);
            var from = (m_points[0], m_tangents[0], m_tangents[1], m_points[1]);
            if (m_tempList.Count == count && from == m_sampledFrom) return m_tempList;
            m_sampledFrom = from;
            m_tempList.Clear();
            m_tempList.Add(m_points[0]);
            for (int k = 1; k < count - 1; k++)
                m_tempList.Add(CalculateBezier(k / (float)(count - 1), m_points[0], m_tangents[0], m_tangents[1], m_points[1]));
            m_tempList.Add(m_points[1]);
            return m_tempList;
        }

        private void Count(ShowState state, int change)
        {
            if (state == ShowState.Highlight) m_hlCounter += change;
            else if (state == ShowState.Grey) m_gCounter += change;
        }
    }
}
