using System.Numerics;

namespace Veltrane.GameFramework.Tests.UI;

public sealed class CircleGestureHelperTests
{
    [Theory]
    [InlineData("87654321", true)]     // eight codes running down: no break
    [InlineData("1234", false)]        // too few codes
    [InlineData("123456781", true)]    // one ascending break, at the wrap
    [InlineData("12345678", true)]
    [InlineData("34567812", true)]     // the wrap inside the run
    [InlineData("1234567124", true)]   // two breaks apart from each other, ascending
    [InlineData("1234567853", false)]  // 8-5 and 5-3 break back to back: a double with two breaks
    [InlineData("1357246813", false)]  // breaks everywhere
    [InlineData("12341234", true)]     // one break only, whatever it means geometrically
    [InlineData("1212121212", false)]
    public void The_verdict_on_collapsed_codes(string codes, bool circle) =>
        Assert.Equal(circle, CircleGestureHelper.IsCircle([.. codes.Select(c => c - '0')]));

    [Theory]
    [InlineData(10, 0, 1)]     // right
    [InlineData(10, 10, 2)]    // up-right (screen y grows upwards)
    [InlineData(0, 10, 3)]
    [InlineData(-10, 10, 4)]
    [InlineData(-10, 0, 5)]
    [InlineData(-10, -10, 6)]
    [InlineData(0, -10, 7)]
    [InlineData(10, -10, 8)]
    [InlineData(10, -4, 1)]    // 21.8 degrees below the right: still right
    [InlineData(10, -5, 8)]    // 26.6 degrees: down-right
    [InlineData(-10, 4, 5)]
    [InlineData(-4, 10, 3)]    // 68.2 degrees up
    public void Each_step_gets_its_compass_code(float dx, float dy, int code) =>
        Assert.Equal(code, CircleGestureHelper.DirectionCode(new Vector2(100, 100), new Vector2(100 + dx, 100 + dy)));

    private static CircleGestureHelper Stroke(IEnumerable<Vector2> points)
    {
        var helper = new CircleGestureHelper();
        helper.Init();
        helper.swipeDatas.AddRange(points);
        helper.Motion();
        return helper;
    }

    /// <summary>Samples every <paramref name="stepDegrees"/> along an arc of radius 150 around (600, 400), counter-clockwise from <paramref name="fromDegrees"/>.</summary>
    private static IEnumerable<Vector2> Arc(float fromDegrees, float sweepDegrees, float stepDegrees = 2f)
    {
        for (float a = fromDegrees; a <= fromDegrees + sweepDegrees; a += stepDegrees)
        {
            float r = a * MathF.PI / 180f;
            yield return new Vector2(600 + 150 * MathF.Cos(r), 400 + 150 * MathF.Sin(r));
        }
    }

    [Fact]
    public void A_drawn_circle_is_a_circle_and_its_samples_are_thinned()
    {
        // 2-degree steps on radius 150 are 5.2 apart: every other sample is dropped (kept ones are more than 10 apart).
        var helper = Stroke(Arc(10f, 360f));
        Assert.True(helper.isCircle);
        Assert.All(helper.arrMotion.Zip(helper.arrMotion.Skip(1)), p => Assert.True(Vector2.Distance(p.First, p.Second) > 10f));
        Assert.Same(helper.arrMotion, helper.swipeDatas);
        // Counter-clockwise from the right: up, up-left, ... down-right, then right and up again.
        Assert.Equal([3, 4, 5, 6, 7, 8, 1, 2, 3], helper.ints);
    }

    [Fact]
    public void A_clockwise_circle_is_a_circle_too()
    {
        var helper = Stroke(Arc(10f, 360f).Reverse());
        Assert.True(helper.isCircle);
        Assert.Equal([7, 6, 5, 4, 3, 2, 1, 8, 7], helper.ints);
    }

    [Theory]
    [InlineData(180f)]   // half a circle: five codes
    [InlineData(250f)]   // most of one: seven codes
    public void An_arc_short_of_a_circle_is_none(float sweep) => Assert.False(Stroke(Arc(10f, sweep)).isCircle);

    [Fact]
    public void A_line_and_a_stroke_of_fewer_than_two_kept_points_are_no_circle()
    {
        Assert.False(Stroke(Enumerable.Range(0, 50).Select(i => new Vector2(i * 12, 0))).isCircle);
        var still = Stroke([new(5, 5), new(6, 6), new(8, 5)]);
        Assert.Single(still.arrMotion);
        Assert.False(still.isCircle);
        Assert.False(Stroke([]).isCircle);
    }
}
