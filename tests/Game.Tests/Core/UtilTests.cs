/*
 * Checks the numeric and geometric helpers: Util for number text, rotations, vectors and random
 * ranges, MathUtils for angles and curves, and PackHelper for reading values out of bytes.
 * Expected results are worked by hand or taken from System.Random and System.Numerics as a
 * reference, and rotated points go through AssertClose because float results are not exact. The
 * ConvertNum tests run under two cultures by way of CultureScope, which swaps the current culture
 * and restores it on dispose.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Veltrane.GameFramework.Tests.Core;

public class UtilTests
{
    [Fact]
    public void A_seed_restarts_the_one_random_source_behind_both_helpers()
    {
        // The oracle has the same seed and draws in the same order. The draws alternate between
        // the two helpers, so separate sources would restart the sequence and break the match.
        var oracle = new Random(1234);
        int[] expected = [oracle.Next(0, 1000), oracle.Next(0, 1000), oracle.Next(0, 1000)];
        MathUtils.SetSeed(1234);
        Assert.Equal(expected, new[] { Util.Range(0, 1000), MathUtils.RANDOM.Next(0, 1000), Util.Range(0, 1000) });
    }

    /// <summary>
    /// long.MinValue has no positive counterpart in a long, so simply negating it to format the
    /// digits would overflow.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1,000")]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(-123L, "-123")]
    [InlineData(-1234L, "-1,234")]
    [InlineData(long.MaxValue, "9,223,372,036,854,775,807")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808")]
    public void FormatNum_GroupsDigitsByThree(long num, string expected)
    {
        Assert.Equal(expected, Util.FormatNum(num));
        // The builder starts with old text, which FormatNum must clear rather than append to.
        var reused = new StringBuilder("old");
        Assert.Equal(expected, Util.FormatNum(num, reused));
    }

    /// <summary>
    /// One decimal is kept and the rest cut: 1550 is 1.55 thousand and gives "1.5K", and 999999
    /// stays at "999.9K". T is the largest unit, so 10^15 gives "1000.0T", while 10^16 and negative
    /// numbers are written as plain digits.
    /// </summary>
    [Theory]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1.0K")]
    [InlineData(1550L, "1.5K")]
    [InlineData(999999L, "999.9K")]
    [InlineData(1000000L, "1.0M")]
    [InlineData(1000001000L, "1.0B")]
    [InlineData(1_000_000_000_000_000L, "1000.0T")]
    [InlineData(10_000_000_000_000_000L, "10000000000000000")]
    [InlineData(-5000L, "-5000")]
    public void ConvertNum_ShortFormIsCutNotRoundedAndCultureFree(long num, string expected)
    {
        foreach (bool commaDecimal in new[] { false, true })
        {
            using var _ = new CultureScope(commaDecimal);
            Assert.Equal(expected, Util.ConvertNum(num));
        }
    }

    /// <summary>
    /// Unit letters are case-sensitive, so "1.5k" gives 0 just like "abc". A comma groups digits
    /// even when the culture uses it as the decimal sign, so "1,234" is 1234.
    /// </summary>
    [Theory]
    [InlineData("1.5K", 1500d)]
    [InlineData("2M", 2000000d)]
    [InlineData("1,234", 1234d)]
    [InlineData("12", 12d)]
    [InlineData("abc", 0d)]
    [InlineData("1.5k", 0d)]
    [InlineData("1.0T", 1e12)]
    public void ConvertNum_ReadsTheShortFormBack(string text, double expected)
    {
        foreach (bool commaDecimal in new[] { false, true })
        {
            using var _ = new CultureScope(commaDecimal);
            Assert.Equal(expected, Util.ConvertNum(text), 6);
        }
    }

    [Fact]
    public void SetTRSHorizontal_OnACleanMatrixGivesTheScaledDiagonal()
    {
        // A new Matrix4x4 is all zeros, not the identity, so the 1 expected in M44 has to be
        // written by the helper.
        var m = new Matrix4x4();
        Util.SetTRSHorizontal(ref m, new Vector3(5, 6, 7), Quaternion.Identity, new Vector3(2, 3, 4));
        Assert.Equal(new Vector4(2, 3, 4, 1), new Vector4(m.M11, m.M22, m.M33, m.M44));
        Assert.Equal(new Vector3(5, 6, 7), m.Translation);
    }

    [Fact]
    public void SetTRS_AgreesWithTheNumericsComposition()
    {
        var q = Quaternion.Normalize(new Quaternion(0.2f, 0.5f, -0.1f, 0.8f));
        var p = new Vector3(1, 2, 3);
        var s = new Vector3(2, 3, 4);
        var m = new Matrix4x4();
        Util.SetTRS(ref m, p, q, s);
        // System.Numerics multiplies row vectors from the left, so scale, rotation and translation
        // apply in reading order. The unequal scale makes a wrong order show up in the transformed
        // point.
        var expected = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
        var point = new Vector3(0.3f, -1, 2);
        AssertClose(Vector3.Transform(point, expected), Vector3.Transform(point, m));
    }

    [Fact]
    public void LookRotation_TurnsForwardToTheDirection()
    {
        // A zero vector has no direction, so the identity is the agreed answer.
        Assert.Equal(Quaternion.Identity, Util.LookRotation(Vector3.Zero));
        // (0, 0, -1) is a half turn from forward and (0, 5, 0) is parallel to the up axis, where a
        // cross product with up vanishes; these are the directions that could end in NaN.
        foreach (var direction in new[] { new Vector3(1, 0, 0), new Vector3(0, 0, -1), new Vector3(1, 2, 3), new Vector3(0, 5, 0) })
        {
            Quaternion q = Util.LookRotation(direction);
            AssertClose(Vector3.Normalize(direction), Vector3.Transform(Vector3.UnitZ, q));
            Assert.False(float.IsNaN(q.W));
        }
        var horizontal = Util.LookRotationHorizontal(1, 1);
        Assert.Equal(0, horizontal.X);
        Assert.Equal(45f, Util.GetEulerAngleYHorizontal(horizontal), 3);
    }

    [Fact]
    public void EulerAndItsInverse()
    {
        // Angles are in degrees, and a positive turn about Y takes +Z towards +X.
        Quaternion q = Util.Euler(0, 90, 0);
        AssertClose(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, q));
        Assert.Equal(90f, Util.GetEulerAngleY(q), 3);
        // The angle is read back between 0 and 360, so -90 returns as 270.
        Assert.Equal(270f, Util.GetEulerAngleY(Util.Euler(0, -90, 0)), 3);
        Vector3 angles = Util.GetEulerAngle(Util.Euler(30, 0, 0));
        Assert.Equal(30f, angles.X, 3);
        AssertClose(Vector3.Transform(Vector3.UnitY, Util.CreateFromAngleY(90)), Vector3.UnitY);
    }

    [Fact]
    public void VectorHelpers()
    {
        var a = new Vector3(3, 4, 0);
        Assert.Equal(new Vector3(0.6f, 0.8f, 0), Util.Normalize(ref a));
        var zero = Vector3.Zero;
        // A zero vector must come back as zero instead of being divided by its length.
        Assert.Equal(Vector3.Zero, Util.Normalize(ref zero));
        // Y is dropped before measuring: (3, 4) has length 5, and stretching it to 10 gives (6, 0,
        // 8).
        var h = new Vector3(3, 9, 4);
        Assert.Equal(new Vector3(6, 0, 8), Util.NormalizeHorizontal(ref h, 10));
        var force = new Vector3(10, 1, 0);
        // The horizontal 10 is cut to 4, which fits 2 divided by 0.5, and Y is left as it was.
        Util.ClampForce(ref force, 2f, 0.5f);
        Assert.Equal(new Vector3(4, 1, 0), force);
        var lerped = Vector3.Zero;
        // A factor of 5 is held at 1, so the result stops at the target instead of overshooting.
        Util.Lerp(ref lerped, new Vector3(2, 0, 0), 5);
        Assert.Equal(new Vector3(2, 0, 0), lerped);
        Assert.Equal(5f, Util.DistanceHorizontal(new Vector3(0, 7, 0), new Vector3(3, 0, 4)));
        var rotated = Util.Vector3RotateY(new Vector3(0, 1, 1), Util.CreateFromAngleY(90));
        AssertClose(new Vector3(1, 1, 0), rotated);
    }

    [Fact]
    public void Range_OfAnEmptyOrReversedIntRangeIsTheMinimum()
    {
        // Random.Next throws when the minimum is above the maximum; Range returns the minimum
        // instead.
        Assert.Equal(5, Util.Range(5, 2));
        Assert.Equal(3, Util.Range(3, 3));
        for (int i = 0; i < 100; i++)
        {
            // The integer maximum is exclusive, so 3 must not appear. The float version also takes
            // its bounds in reverse order.
            Assert.InRange(Util.Range(0, 3), 0, 2);
            Assert.InRange(Util.Range(2f, -2f), -2f, 2f);
        }
    }

    [Fact]
    public void MathUtils_Angles()
    {
        // Angles run clockwise from +Y, but not in one 0 to 360 range: (-1, 0) gives -90 while
        // (-1, 1) gives 315.
        Assert.Equal(-90f, MathUtils.GetAngleVector2(-1, 0));
        Assert.Equal(90f, MathUtils.GetAngleVector2(1, 0));
        Assert.Equal(180f, MathUtils.GetAngleVector2(0, -1), 3);
        Assert.Equal(315f, MathUtils.GetAngleVector2(-1, 1), 3);
        Assert.Equal(MathUtils.PI, MathUtils.ConstrainPI(3 * MathUtils.PI), 4);
        // The input is -5.5 PI; adding three full turns brings it to PI / 2.
        Assert.Equal(MathUtils.PI / 2, MathUtils.Constrain2PI(-3 * MathUtils.PI / 2 - 2 * MathUtils.TWO_PI), 3);
        Assert.Equal(MathUtils.PI / 2, MathUtils.AngleFromTo(1, 0, 0, 1), 4);
        // AngleFromTo is directed, so swapping the vectors gives three quarters of a turn where
        // AngleBetween still gives a quarter.
        Assert.Equal(3 * MathUtils.PI / 2, MathUtils.AngleFromTo(0, 1, 1, 0), 4);
        Assert.Equal(MathUtils.PI / 2, MathUtils.AngleBetween(0, 1, 1, 0), 4);
        MathUtils.Rotate(1, 0, MathUtils.PI / 2, out float ox, out float oy);
        Assert.Equal(0f, ox, 4);
        Assert.Equal(1f, oy, 4);
        // At 0.5 the weights are 0.25, 0.5 and 0.25, so the point is (0.25, 0.5) plus (0.25, 0).
        Assert.Equal(new Vector2(0.5f, 0.5f), MathUtils.Bezier(Vector2.Zero, new Vector2(0.5f, 1), new Vector2(1, 0), 0.5f));
    }

    [Fact]
    public void PackHelper_IgnoresTrailingBytes()
    {
        var floats = new[] { 1.5f, -2.7f, 3f, 4f, 5f, 6f };
        // Six floats and one stray byte make 25 bytes; the last fits no whole value and is left
        // out.
        byte[] bytes = floats.SelectMany(BitConverter.GetBytes).Append((byte)9).ToArray();
        Assert.Equal(floats, PackHelper.UnpackToFloats(bytes));
        // The bytes are read as floats and then cut towards zero, so -2.7 becomes -2.
        Assert.Equal([1, -2, 3, 4, 5, 6], PackHelper.UnpackToInts(bytes));
        Assert.Equal([new Vector3(1.5f, -2.7f, 3f), new Vector3(4, 5, 6)], PackHelper.UnpackToVector3s(bytes));
        var list = new List<Vector2> { Vector2.One };
        PackHelper.UnpackToVector2s(bytes, list);
        // The vectors are added after what the list holds: one already there plus three read makes
        // 4.
        Assert.Equal(4, list.Count);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// The field initialiser runs before the constructor body, so it holds the caller's
        /// culture.
        /// </summary>
        private readonly CultureInfo m_previous = CultureInfo.CurrentCulture;

        // Built by hand: the process runs without culture data, so named cultures would all look invariant.
        public CultureScope(bool commaDecimal)
        {
            // InvariantCulture is read-only, and only a clone lets its separators be changed.
            var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            if (commaDecimal)
            {
                culture.NumberFormat.NumberDecimalSeparator = ",";
                culture.NumberFormat.NumberGroupSeparator = ".";
            }
            CultureInfo.CurrentCulture = culture;
        }

        public void Dispose() => CultureInfo.CurrentCulture = m_previous;
    }
}
