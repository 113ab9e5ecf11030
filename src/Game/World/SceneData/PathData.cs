using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>The route an NPC or vehicle follows: its points, speed, how it repeats and the delay before it starts.</summary>
public sealed class PathData
{
    public float speed = 1f;
    public List<PathPoint> points = new();
    public MoveType moveType = MoveType.linear;
    public float delayTime;

    public int GetMoveType() => (int)moveType;

    public enum MoveType
    {
        linear = 1,
        pingpong = 2,
    }

    public sealed class PathPoint
    {
        /// <summary>What <see cref="Alpha"/> answers for an alpha of 0 or below, so a fade never divides by zero.</summary>
        public const float MinAlpha = 0.001f;

        public float speed;
        public float wait;
        public float alpha = 1f;
        public Vector3 point;
        public float length;

        public float Alpha => alpha > 0f ? alpha : MinAlpha;
    }
}
