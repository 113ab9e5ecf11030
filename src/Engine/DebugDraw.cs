using System.Numerics;
using Engine.Scene;

namespace Engine;

/// <summary>A world-space line that a renderer may draw for debugging until <see cref="ExpiresAt"/> (game time).</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Vector4 Color, float ExpiresAt, bool DepthTest);

/// <summary>
/// Debug lines requested by game code, kept until their duration has passed; a renderer that supports them
/// draws <see cref="Lines"/> each frame. A duration of 0 keeps a line for one frame. Main thread only.
/// </summary>
public static class DebugDraw
{
    private static readonly List<DebugLine> s_lines = new();

    public static IReadOnlyList<DebugLine> Lines
    {
        get
        {
            float now = Time.TimeSinceStart;
            s_lines.RemoveAll(line => line.ExpiresAt < now);
            return s_lines;
        }
    }

    public static void Line(Vector3 start, Vector3 end, Vector4 color, float duration, bool depthTest) =>
        s_lines.Add(new DebugLine(start, end, color, Time.TimeSinceStart + Math.Max(0f, duration), depthTest));

    public static void Ray(Vector3 start, Vector3 direction, Vector4 color, float duration, bool depthTest) =>
        Line(start, start + direction, color, duration, depthTest);

    internal static void Reset() => s_lines.Clear();
}
