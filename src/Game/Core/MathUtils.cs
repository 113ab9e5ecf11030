using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>Angles in radians (unless named otherwise), quadratic Bezier points, 2D rotation and random numbers.</summary>
public static class MathUtils
{
    // Single-precision literals: TWO_PI is deliberately not exactly twice PI.
    public const float PI = 3.141593f;
    public const float TWO_PI = 6.283185f;
    public const float RAD_TO_DEG = 180f / PI;
    public const float DEG_TO_RAD = PI / 180f;

    private static Random? s_random;

    /// <summary>The one random source of the framework; seeded from the tick count unless <see cref="SetSeed"/> chose a seed.</summary>
    public static Random RANDOM => s_random ??= new Random(Environment.TickCount);

    /// <summary>Restarts <see cref="RANDOM"/> from a seed, so that a run (or a test) draws the same numbers again.</summary>
    public static void SetSeed(int seed) => s_random = new Random(seed);

    /// <summary>One step towards [-PI, PI): at most one whole turn is added or removed.</summary>
    public static float ConstrainPI(float radian)
    {
        if (radian < -PI)
            radian += TWO_PI;
        if (radian >= PI)
            radian -= TWO_PI;
        return radian;
    }

    /// <summary>Into [0, TWO_PI) by whole turns.</summary>
    public static float Constrain2PI(float radian)
    {
        if (radian < 0)
            radian += TWO_PI * ((int)(-radian / TWO_PI) + 1);
        if (radian >= TWO_PI)
            radian -= TWO_PI * (int)(radian / TWO_PI);
        return radian;
    }

    /// <summary>The counter-clockwise turn from direction 1 to direction 2, in [0, TWO_PI).</summary>
    public static float AngleFromTo(float x1, float y1, float x2, float y2) => Constrain2PI(MathF.Atan2(y2, x2) - MathF.Atan2(y1, x1));

    /// <summary>The turn between the horizontal (x, z) directions.</summary>
    public static float AngleFromTo(Vector3 pt1, Vector3 pt2) => AngleFromTo(pt1.X, pt1.Z, pt2.X, pt2.Z);

    public static float AngleFromTo(Vector2 pt1, Vector2 pt2) => AngleFromTo(pt1.X, pt1.Y, pt2.X, pt2.Y);

    public static float AngleBetween(float x1, float y1, float x2, float y2) => MathF.Abs(ConstrainPI(AngleFromTo(x1, y1, x2, y2)));

    /// <summary>A compass-like angle in degrees: 0 along +y, 90 along +x, -90 along -x.</summary>
    public static float GetAngleVector2(float x, float y)
    {
        if (y == 0)
            return x > 0 ? 90f : -90f;
        float a = MathF.Atan(MathF.Abs(x / y)) * RAD_TO_DEG;
        if (x >= 0)
            return y > 0 ? a : 180f - a;
        return y < 0 ? 180f + a : 360f - a;
    }

    public static float RadToDeg(float radian) => radian * RAD_TO_DEG;

    public static float DegToRad(float angle) => angle * DEG_TO_RAD;

    public static float ParseAngleToRadians(float angle) => ConstrainPI(DegToRad(angle));

    public static Vector3 Bezier(Vector3 pt1, Vector3 pt2, Vector3 pt3, float t) =>
        ((1 - t) * pt1 + t * pt2) * (1 - t) + ((1 - t) * pt2 + t * pt3) * t;

    public static Vector2 Bezier(Vector2 pt1, Vector2 pt2, Vector2 pt3, float t) =>
        ((1 - t) * pt1 + t * pt2) * (1 - t) + ((1 - t) * pt2 + t * pt3) * t;

    /// <summary>Counter-clockwise rotation of (x, y) by <paramref name="angle"/> radians.</summary>
    public static void Rotate(float x, float y, float angle, out float ox, out float oy)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        ox = x * cos - y * sin;
        oy = y * cos + x * sin;
    }

    public static Vector2 Rotate(Vector2 pt, float angle)
    {
        Rotate(pt.X, pt.Y, angle, out float x, out float y);
        return new Vector2(x, y);
    }

    public static int Random(int max) => (int)(max * RANDOM.NextDouble());

    public static int Random(int min, int max) => (int)((max - min) * RANDOM.NextDouble() + min);

    public static float Random(float max) => max * (float)RANDOM.NextDouble();

    public static float Random(float min, float max) => (max - min) * (float)RANDOM.NextDouble() + min;

    public static bool RandomBool(float max) => RANDOM.NextDouble() < max;

    public static bool RandomBool() => RandomBool(0.5f);
}
