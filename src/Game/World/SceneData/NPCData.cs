using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>One NPC or vehicle of a scene: its skin key, scale and path.</summary>
public sealed class NPCData
{
    public int index;
    public string? key;
    public float scale;
    public PathData m_path = new();

    /// <summary>Where the path starts; the origin when it has no point.</summary>
    public Vector3 GetStartPosition() => m_path.points.Count > 0 ? m_path.points[0].point : Vector3.Zero;

    /// <summary>Appends a point one unit along x from the last one (the origin for the first), at the path's speed and full alpha.</summary>
    public void AddNewPath()
    {
        Vector3 point = m_path.points.Count > 0 ? m_path.points[^1].point + Vector3.UnitX : Vector3.Zero;
        m_path.points.Add(new PathData.PathPoint { point = point, speed = m_path.speed, alpha = 1f });
    }
}
