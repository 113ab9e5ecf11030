using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Platform;

namespace Veltrane.GameFramework;

/// <summary>
/// Number texts for on-screen counters, matrix setters for instanced sprites, vector and quaternion helpers and
/// random numbers. Matrix entries are named mRC (row, column) of the column-vector form, translation in m03, m13,
/// m23; <see cref="Matrix4x4"/> stores the transpose (row vectors), so mRC lives in M(C+1)(R+1).
/// </summary>
public static class Util
{
    public const char FORMAT_SIGN = ',';
    public const float EulerRad = 57.29578f;
    public const float RadEuler = 0.017453292f;
    public const float MinAngle = -0.0057295775f;
    public const float MaxAngle = 359.99426f;

    private static readonly (long Unit, char Letter)[] convertUnit =
    [
        (1_000_000_000_000, 'T'),
        (1_000_000_000, 'B'),
        (1_000_000, 'M'),
        (1_000, 'K'),
    ];

    private static readonly Vector3 _up = Vector3.UnitY;
    private static Random random => MathUtils.RANDOM;

    // ---- numbers on screen ----

    /// <summary>Decimal digits grouped by three with commas; <paramref name="strRst"/> is reused (cleared first) when given.</summary>
    public static string FormatNum(long num, StringBuilder? strRst = null)
    {
        // The magnitude is taken unsigned so that long.MinValue has one too.
        ulong magnitude = num < 0 ? (ulong)(-(num + 1)) + 1 : (ulong)num;
        string digits = magnitude.ToString(CultureInfo.InvariantCulture);
        StringBuilder builder = strRst ?? StringBuilderPool.Get(digits.Length + 8);
        builder.Length = 0;
        if (num < 0)
            builder.Append('-');
        int lead = digits.Length % 3 == 0 ? 3 : digits.Length % 3;
        builder.Append(digits, 0, lead);
        for (int i = lead; i < digits.Length; i += 3)
            builder.Append(FORMAT_SIGN).Append(digits, i, 3);
        return strRst is null ? builder.Return() : builder.ToString();
    }

    /// <summary>
    /// Short form: the first unit (T, B, M, K) with 1 &lt;= num / unit &lt;= 1000 gives the quotient cut to one
    /// decimal and the letter ("1.5K"); otherwise the plain digits.
    /// </summary>
    public static string ConvertNum(long num, StringBuilder? strRst = null)
    {
        foreach ((long unit, char letter) in convertUnit)
        {
            // Integer arithmetic, so that the cut to one decimal is exact.
            if (num >= unit && num <= unit * 1000)
            {
                long tenths = num / (unit / 10);
                return string.Format(CultureInfo.InvariantCulture, "{0}.{1}{2}", tenths / 10, tenths % 10, letter);
            }
        }
        return num.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads a counter text back: a plain number, or a number followed by an upper-case unit letter; 0 when
    /// nothing parses. Letters removed for one unit stay removed for the next.
    /// </summary>
    public static double ConvertNum(string text, StringBuilder? strRst = null)
    {
        if (TryParseNumber(text, out double value))
            return value;
        foreach ((long unit, char letter) in convertUnit)
        {
            if (text.IndexOf(letter, StringComparison.Ordinal) < 0)
                continue;
            text = text.Replace(letter.ToString(), string.Empty, StringComparison.Ordinal);
            if (TryParseNumber(text, out value))
                return value * unit;
        }
        return 0;
    }

    /// <summary>Whether the device reaches the internet over a local-area network.</summary>
    public static bool IsWifi() => NetworkReachability.Current == InternetReachability.ViaLocalAreaNetwork;

    private static bool TryParseNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out value);

    // ---- matrix setters ----

    /// <summary>Writes the rotation of the unit quaternion <paramref name="q"/> and the bottom row.</summary>
    public static void SetMatrixRotation(ref Matrix4x4 m, Quaternion q)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        m.M11 = 1 - 2 * (y * y + z * z);
        m.M21 = 2 * (x * y - z * w);
        m.M31 = 2 * (x * z + y * w);
        m.M12 = 2 * (x * y + z * w);
        m.M22 = 1 - 2 * (x * x + z * z);
        m.M32 = 2 * (y * z - x * w);
        m.M13 = 2 * (x * z - y * w);
        m.M23 = 2 * (y * z + x * w);
        m.M33 = 1 - 2 * (x * x + y * y);
        m.M14 = 0;
        m.M24 = 0;
        m.M34 = 0;
        m.M44 = 1;
    }

    /// <summary>Scales the first three rows of columns 0, 1 and 2 by the components of <paramref name="s"/>.</summary>
    public static void SetMatrixScale(ref Matrix4x4 m, Vector3 s)
    {
        m.M11 *= s.X;
        m.M12 *= s.X;
        m.M13 *= s.X;
        m.M21 *= s.Y;
        m.M22 *= s.Y;
        m.M23 *= s.Y;
        m.M31 *= s.Z;
        m.M32 *= s.Z;
        m.M33 *= s.Z;
    }

    public static void SetMatrixPosition(ref Matrix4x4 m, Vector3 p)
    {
        m.M41 = p.X;
        m.M42 = p.Y;
        m.M43 = p.Z;
    }

    public static void SetTRS(ref Matrix4x4 m, Vector3 p, Quaternion q, Vector3 s)
    {
        SetMatrixRotation(ref m, q);
        SetMatrixScale(ref m, s);
        SetMatrixPosition(ref m, p);
    }

    public static void SetTRS(ref Matrix4x4 m, Vector3 p, Quaternion q)
    {
        SetMatrixRotation(ref m, q);
        SetMatrixPosition(ref m, p);
    }

    /// <summary>The rotation entries of a quaternion whose x and w are 0, then the position.</summary>
    public static void SetTRS_YZ(ref Matrix4x4 m, Vector3 p, Quaternion q)
    {
        float y = q.Y, z = q.Z;
        m.M11 = 1 - 2 * (y * y + z * z);
        m.M22 = 1 - 2 * z * z;
        m.M33 = 1 - 2 * y * y;
        m.M32 = 2 * y * z;
        m.M23 = 2 * y * z;
        m.M44 = 1;
        SetMatrixPosition(ref m, p);
    }

    /// <summary>A rotation about the vertical axis from q.y and q.w only; the off-axis entries are left as they are.</summary>
    public static void SetTRSHorizontal(ref Matrix4x4 m, Vector3 p, Quaternion q)
    {
        float y = q.Y, w = q.W;
        m.M11 = 1 - 2 * y * y;
        m.M33 = 1 - 2 * y * y;
        m.M31 = 2 * y * w;
        m.M13 = -2 * y * w;
        m.M22 = 1;
        m.M44 = 1;
        SetMatrixPosition(ref m, p);
    }

    public static void SetTRSHorizontal(ref Matrix4x4 m, Vector3 p, Quaternion q, Vector3 s)
    {
        SetTRSHorizontal(ref m, p, q);
        SetMatrixScale(ref m, s);
    }

    // ---- vectors ----

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    public static float DistanceEx(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b);

    public static float DistanceHorizontal(Vector3 a, Vector3 b) => MathF.Sqrt(DistanceHorizontalEx(a, b));

    public static float DistanceHorizontalEx(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    public static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);

    public static float Magnitude(Vector3 a) => a.Length();

    public static float Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);

    /// <summary>Moves <paramref name="a"/> towards <paramref name="b"/> by <paramref name="t"/>, clamped to 0..1.</summary>
    public static void Lerp(ref Vector3 a, Vector3 b, float t) => a += (b - a) * Math.Clamp(t, 0f, 1f);

    public static bool EqualZero(Vector3 a) => a.LengthSquared() < float.Epsilon;

    /// <summary>True for a quaternion of (about) unit length.</summary>
    public static bool EqualZero(Quaternion q) => q.LengthSquared() > 0.999999f;

    public static bool Equal(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < float.Epsilon;

    public static bool NotEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) >= float.Epsilon;

    /// <summary>Scales <paramref name="a"/> in place to length 1; a vector too short for that becomes zero.</summary>
    public static Vector3 Normalize(ref Vector3 a)
    {
        float length = a.Length();
        a = length < float.Epsilon ? Vector3.Zero : a / length;
        return a;
    }

    /// <summary>The unit direction from <paramref name="b"/> to <paramref name="a"/>, or zero.</summary>
    public static Vector3 Normalize(Vector3 a, Vector3 b)
    {
        Vector3 direction = a - b;
        return Normalize(ref direction);
    }

    /// <summary>In place: y set to 0 and (x, z) scaled to <paramref name="size"/>; zero when too short.</summary>
    public static Vector3 NormalizeHorizontal(ref Vector3 a, float size)
    {
        float length = MathF.Sqrt(a.X * a.X + a.Z * a.Z);
        a = length < float.Epsilon ? Vector3.Zero : new Vector3(a.X / length * size, 0, a.Z / length * size);
        return a;
    }

    public static Vector3 NormalizeHorizontal(Vector3 a, Vector3 b)
    {
        Vector3 direction = a - b;
        return NormalizeHorizontal(ref direction, 1f);
    }

    public static Vector3 ClampMagnitude(ref Vector3 a, float maxLength)
    {
        float length = a.Length();
        if (length > maxLength)
            a *= maxLength / length;
        return a;
    }

    /// <summary>Shortens the horizontal part of <paramref name="force"/> so that one step of <paramref name="dt"/> does not pass <paramref name="distance"/>.</summary>
    public static void ClampForce(ref Vector3 force, float distance, float dt)
    {
        float length = MathF.Sqrt(force.X * force.X + force.Z * force.Z);
        if (distance < length * dt)
        {
            float scale = distance / (length * dt);
            force.X *= scale;
            force.Z *= scale;
        }
    }

    public static void ClampForce(ref Vector3 force, Vector3 target, float dt) => ClampForce(ref force, DistanceHorizontal(target, force), dt);

    // ---- quaternions ----

    public static Vector3 Vector3Rotate(Vector3 point, Quaternion rotation) => Vector3.Transform(point, rotation);

    /// <summary>Rotates about the vertical axis using q.y and q.w only.</summary>
    public static Vector3 Vector3RotateY(Vector3 point, Quaternion rotation)
    {
        float y = rotation.Y, w = rotation.W;
        float k = 1 - 2 * y * y, s = 2 * y * w;
        return new Vector3(point.X * k + point.Z * s, point.Y, point.Z * k - point.X * s);
    }

    /// <summary>
    /// The rotation that turns +z to <paramref name="vector"/> with up in the plane of the vector and the world
    /// up; the zero vector gives the identity, and a vertical one keeps +x as its right axis.
    /// </summary>
    public static Quaternion LookRotation(Vector3 vector)
    {
        float length = vector.Length();
        if (length < float.Epsilon)
            return Quaternion.Identity;
        Vector3 forward = vector / length;
        Vector3 right = Vector3.Cross(_up, forward);
        right = right.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(right);
        Vector3 up = Vector3.Cross(forward, right);
        return FromColumns(right, up, forward);
    }

    public static Quaternion LookRotationHorizontal(Vector3 vector) => LookRotationHorizontal(vector.X, vector.Z);

    public static Quaternion LookRotationHorizontal(float x, float z)
    {
        Quaternion q = LookRotation(new Vector3(x, 0, z));
        return new Quaternion(0, q.Y, 0, q.W);
    }

    /// <summary>Component-wise blend along the shorter arc, normalised; <paramref name="amount"/> is not clamped.</summary>
    public static Quaternion Lerp(Quaternion q1, Quaternion q2, float amount)
    {
        if (Quaternion.Dot(q1, q2) < 0)
            q2 = -q2;
        return Quaternion.Normalize(q1 * (1 - amount) + q2 * amount);
    }

    public static Quaternion LerpHorizontal(Quaternion q1, Quaternion q2, float amount)
    {
        float y2 = q2.Y, w2 = q2.W;
        if (q1.Y * y2 + q1.W * w2 < 0)
        {
            y2 = -y2;
            w2 = -w2;
        }
        float y = q1.Y * (1 - amount) + y2 * amount;
        float w = q1.W * (1 - amount) + w2 * amount;
        float length = MathF.Sqrt(y * y + w * w);
        return length < float.Epsilon ? Quaternion.Identity : new Quaternion(0, y / length, 0, w / length);
    }

    /// <summary>The rotation of the angles in degrees, applied roll, pitch, then yaw.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        float hx = x * RadEuler * 0.5f, hy = y * RadEuler * 0.5f, hz = z * RadEuler * 0.5f;
        float cx = MathF.Cos(hx), sx = MathF.Sin(hx);
        float cy = MathF.Cos(hy), sy = MathF.Sin(hy);
        float cz = MathF.Cos(hz), sz = MathF.Sin(hz);
        return new Quaternion(
            cz * cy * sx - sz * sy * cx,
            cz * sy * cx + sz * cy * sx,
            sz * cy * cx - cz * sy * sx,
            cz * cy * cx + sz * sy * sx);
    }

    /// <summary>(bank, heading, attitude) in degrees, each wrapped into the engine's angle range.</summary>
    public static Vector3 GetEulerAngle(Quaternion q)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float g = x * x + y * y + z * z + w * w;
        float h = x * y + z * w;
        float heading, attitude, bank;
        if (h > 0.499f * g)
        {
            heading = 2 * MathF.Atan2(x, w);
            attitude = MathF.PI / 2;
            bank = 0;
        }
        else if (h < -0.499f * g)
        {
            heading = -2 * MathF.Atan2(x, w);
            attitude = -MathF.PI / 2;
            bank = 0;
        }
        else
        {
            heading = MathF.Atan2(2 * w * y - 2 * x * z, x * x - y * y - z * z + w * w);
            attitude = MathF.Asin(2 * h / g);
            bank = MathF.Atan2(2 * x * w - 2 * y * z, -x * x + y * y - z * z + w * w);
        }
        return new Vector3(WrapDegrees(bank * EulerRad), WrapDegrees(heading * EulerRad), WrapDegrees(attitude * EulerRad));
    }

    public static float GetEulerAngleY(Quaternion q) => GetEulerAngle(q).Y;

    public static float GetEulerAngleYHorizontal(Quaternion q) =>
        WrapDegrees(MathF.Atan2(2 * q.W * q.Y, q.W * q.W - q.Y * q.Y) * EulerRad);

    /// <summary>The rotation of <paramref name="angle"/> degrees about <paramref name="axis"/>.</summary>
    public static Quaternion CreateFromAngle(Vector3 axis, float angle)
    {
        float half = angle * RadEuler * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, MathF.Cos(half));
    }

    public static Quaternion CreateFromAngleX(float angle) => CreateFromAngle(Vector3.UnitX, angle);

    public static Quaternion CreateFromAngleY(float angle) => CreateFromAngle(Vector3.UnitY, angle);

    public static Quaternion CreateFromAngleZ(float angle) => CreateFromAngle(Vector3.UnitZ, angle);

    // ---- random ----

    /// <summary>A uniform value between the two bounds, in either order.</summary>
    public static float Range(float lNum, float rNum) => MathF.Min(lNum, rNum) + MathF.Abs(rNum - lNum) * (float)random.NextDouble();

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="max"/> - 1; <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    public static bool RandomBool() => random.NextDouble() < 0.5;

    private static float WrapDegrees(float angle)
    {
        if (angle < MinAngle)
            return angle + 360f;
        if (angle > MaxAngle)
            return angle - 360f;
        return angle;
    }

    // The quaternion of the rotation matrix with columns right, up, forward (largest-diagonal branch).
    private static Quaternion FromColumns(Vector3 right, Vector3 up, Vector3 forward)
    {
        float m00 = right.X, m10 = right.Y, m20 = right.Z;
        float m01 = up.X, m11 = up.Y, m21 = up.Z;
        float m02 = forward.X, m12 = forward.Y, m22 = forward.Z;
        float trace = m00 + m11 + m22;
        if (trace > 0)
        {
            float s = MathF.Sqrt(trace + 1) * 2;
            return new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, s / 4);
        }
        if (m00 >= m11 && m00 >= m22)
        {
            float s = MathF.Sqrt(1 + m00 - m11 - m22) * 2;
            return new Quaternion(s / 4, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        if (m11 > m22)
        {
            float s = MathF.Sqrt(1 + m11 - m00 - m22) * 2;
            return new Quaternion((m01 + m10) / s, s / 4, (m12 + m21) / s, (m02 - m20) / s);
        }
        float t = MathF.Sqrt(1 + m22 - m00 - m11) * 2;
        return new Quaternion((m02 + m20) / t, (m12 + m21) / t, t / 4, (m10 - m01) / t);
    }
}
