using System.Numerics;

namespace Veltrane.GameFramework;

// The builders' working records; kept inside the framework, they are no script's business.
public static partial class MeshHelper
{
    /// <summary>One ribbon segment: its two ends and their corners offset to each side.</summary>
    internal sealed class PathPoint
    {
        public Vector3 first, firLeft, firRight, second, secLeft, secRight;
        public float size, length, startLength;

        public PathPoint(float size, float startLength, Vector3 first, Vector3 second)
        {
            this.size = size;
            this.startLength = startLength;
            this.first = first;
            this.second = second;
            length = Vector3.Distance(first, second);
            Vector3 direct = AreaPoint.Direction(first, second);
            Vector3 left = AreaPoint.LeftOffset(direct, size), right = AreaPoint.RightOffset(direct, size);
            firLeft = first + left;
            firRight = first + right;
            secLeft = second + left;
            secRight = second + right;
        }
    }

    /// <summary>One outline point of a band and its two corners.</summary>
    internal sealed class AreaPoint
    {
        public float size;

        /// <summary>The corners are final.</summary>
        public bool isFixed;
        public Vector3 center;

        /// <summary>Unit vector towards the point last aimed at.</summary>
        public Vector3 direct;
        public Vector3 left;
        public Vector3 right;

        public AreaPoint(float size, Vector3 center)
        {
            this.size = size;
            this.center = center;
        }

        public void SetTarget(AreaPoint target, bool force)
        {
            if (force) isFixed = false;
            direct = Direction(center, target.center);
            if (isFixed) return;
            left = center + LeftOffset(direct, size);
            right = center + RightOffset(direct, size);
        }

        /// <summary>The direction turned a quarter counter-clockwise about z.</summary>
        public static Vector3 LeftOffset(Vector3 direct, float size) => size * new Vector3(-direct.Y, direct.X, direct.Z);

        /// <summary>The left offset with x and y negated and no z.</summary>
        public static Vector3 RightOffset(Vector3 direct, float size) => size * new Vector3(direct.Y, -direct.X, 0f);

        /// <summary>The unit vector from one point to the other; zero for coincident points.</summary>
        public static Vector3 Direction(Vector3 from, Vector3 to)
        {
            Vector3 d = to - from;
            float length = d.Length();
            return length > 1e-6f ? d / length : Vector3.Zero;
        }
    }

    /// <summary>One net rectangle around a centre.</summary>
    internal sealed class NetPoint
    {
        public float width, height;
        public Vector3 center, leftUp, leftDown, rightUp, rightDown;

        public NetPoint(float width, float height, Vector3 center)
        {
            this.width = width;
            this.height = height;
            this.center = center;
            float hw = width / 2f, hh = height / 2f;
            leftUp = new Vector3(center.X - hw, center.Y + hh, center.Z);
            leftDown = new Vector3(center.X - hw, center.Y - hh, center.Z);
            rightUp = new Vector3(center.X + hw, center.Y + hh, center.Z);
            rightDown = new Vector3(center.X + hw, center.Y - hh, center.Z);
        }
    }
}
