/*
 * Pins down the numeric and geometric helpers of MathUtils through direct calls with
 * hand-checkable numbers. Most of the cases are edges: parallel lines, empty spans, zero vectors,
 * single samples and points outside a segment. Results that pass through float rounding are
 * compared to a number of decimals, the others exactly. The tests share no state; just the text
 * parsing test changes the current culture, inside a scope.
 */
using System.Numerics;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class MathUtilsTests
{
    /// <summary>
    /// Both ends belong to the range, so 0..3 has a span of 4: 5 becomes 5 - 4 = 1, and -9 becomes
    /// -9 + 12 = 3. A range of one value, 2..2, returns that value.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 3, 1)]
    [InlineData(-1, 0, 3, 3)]
    [InlineData(7, 2, 2, 2)]
    [InlineData(3, 0, 3, 3)]
    [InlineData(-9, 0, 3, 3)]
    [InlineData(12, 0, 3, 0)]
    public void Wrap_maps_ints_into_the_inclusive_range(int value, int lower, int upper, int expected) =>
        Assert.Equal(expected, MathUtils.Wrap(value, lower, upper));

    /// <summary>
    /// The span matches the integer version, so 5 in 0..3 gives 1 and not 2. In 2..2.5 the result 2
    /// fits a span of 1; a span of 1.5 would leave 2.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 3f, 1f)]
    [InlineData(-1f, 0f, 3f, 3f)]
    [InlineData(7f, 2f, 2.5f, 2f)]
    public void Wrap_of_floats_uses_the_same_span(float value, float lower, float upper, float expected) =>
        Assert.Equal(expected, MathUtils.Wrap(value, lower, upper));

    /// <summary>
    /// Without a crossing the out point still gets a defined value, the start of the first segment.
    /// </summary>
    [Fact]
    public void Parallel_segments_do_not_intersect_and_report_the_first_start()
    {
        bool hit = MathUtils.Intersects(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1), false, out Vector2 point);
        Assert.False(hit);
        Assert.Equal(new Vector2(0, 0), point);
    }

    /// <summary>
    /// The lines cross at (3, 0), which is three lengths along the first segment and one length
    /// before the start of the second. The bounded test therefore fails and yields s1, while the
    /// infinite one returns the crossing.
    /// </summary>
    [Fact]
    public void Lines_cross_outside_both_segments_only_when_infinite()
    {
        Vector2 s1 = new(0, 0), e1 = new(1, 0), s2 = new(3, -1), e2 = new(3, -2);
        Assert.False(MathUtils.Intersects(s1, e1, s2, e2, false, out Vector2 missed));
        Assert.Equal(s1, missed);
        Assert.True(MathUtils.Intersects(s1, e1, s2, e2, true, out Vector2 crossing));
        Assert.Equal(3f, crossing.X, 5);
        Assert.Equal(0f, crossing.Y, 5);
    }

    [Fact]
    public void Crossing_segments_meet_at_their_common_point()
    {
        Assert.True(MathUtils.Intersects(new Vector2(0, 0), new Vector2(2, 2), new Vector2(0, 2), new Vector2(2, 0), false, out Vector2 p));
        Assert.Equal(new Vector2(1, 1), p);
    }

    /// <summary>
    /// The discriminant b² - 4ac decides the count: 4 - 4 = 0 gives one root written to both
    /// outputs, 0 - 4 gives none and leaves zeros, and 9 - 8 = 1 gives two with the larger first.
    /// </summary>
    [Theory]
    [InlineData(1f, -2f, 1f, 1, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 0, 0f, 0f)]
    [InlineData(1f, -3f, 2f, 2, 2f, 1f)]
    public void SolveQuadratic_counts_real_roots(float a, float b, float c, int count, float first, float second)
    {
        Assert.Equal(count, MathUtils.SolveQuadratic(a, b, c, out float x1, out float x2));
        Assert.Equal(first, x1, 5);
        Assert.Equal(second, x2, 5);
    }

    /// <summary>
    /// The second argument is returned when nothing matches. A whole number such as 499 does not
    /// count as a match, nor does "4,99" under a culture that writes decimals with a comma.
    /// </summary>
    [Theory]
    [InlineData("en-US", "Only 4.99 today", 4.99f)]
    [InlineData("en-US", "Only 499 today", -1f)]
    [InlineData("en-US", "", -1f)]
    [InlineData("de-DE", "Nur 4,99 heute", -1f)]
    public void ExtractFloat_reads_the_first_decimal_number(string culture, string text, float expected)
    {
        using var _ = new RuntimeCultureScope(culture);
        Assert.Equal(expected, MathUtils.ExtractFloat(text, -1f), 5);
    }

    /// <summary>
    /// The argument is 64 bits wide but the upper four bytes are dropped, so both inputs give the
    /// same result.
    /// </summary>
    [Fact]
    public void SwapEndianness_reverses_the_low_four_bytes()
    {
        Assert.Equal(0x44332211u, MathUtils.SwapEndianness(0x11223344ul));
        Assert.Equal(0x44332211u, MathUtils.SwapEndianness(0xFFFF_FFFF_1122_3344ul));
    }

    /// <summary>
    /// Turning from +X to +Y is 90 degrees anticlockwise, hence 270 here. A zero vector gives 0,
    /// and length has no effect, as (1, 0) to (2, 0) shows.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 270f)]
    [InlineData(1f, 0f, 0f, -1f, 90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(0f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 2f, 0f, 0f)]
    public void AngleBetween_is_clockwise_in_degrees(float fx, float fy, float tx, float ty, float expected) =>
        Assert.Equal(expected, MathUtils.AngleBetween(new Vector2(fx, fy), new Vector2(tx, ty)), 3);

    [Theory]
    [InlineData(0.25f, 0.25f, true)]
    [InlineData(0.5f, 0f, true)]
    [InlineData(1f, 1f, false)]
    [InlineData(-0.1f, 0.5f, false)]
    public void InsideTriangle_counts_edges_as_inside(float x, float y, bool expected) =>
        Assert.Equal(expected, MathUtils.InsideTriangle(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(x, y)));

    [Theory]
    [InlineData(-2f, 0f, 0f)]
    [InlineData(5f, 5f, 0f)]
    [InlineData(12f, 10f, 0f)]
    public void Closest_point_on_a_segment_is_clamped_to_its_ends(float px, float expectedX, float expectedY)
    {
        Vector2 p = MathUtils.GetClosestPointOnLineSegment(new Vector2(0, 0), new Vector2(10, 0), new Vector2(px, 3));
        Assert.Equal(new Vector2(expectedX, expectedY), p);
        // The fraction along the segment is not clamped, unlike the point: px = -2 gives -0.2 and
        // px = 12 gives 1.2.
        Assert.Equal(px / 10f, MathUtils.InverseLerpSegment(new Vector2(0, 0), new Vector2(10, 0), new Vector2(px, 3)), 5);
    }

    /// <summary>
    /// The result lies on the first line, the X axis. The other line runs along Z through (2, 1,
    /// 0), so the nearest spot is directly below it at x = 2.
    /// </summary>
    [Fact]
    public void Closest_point_between_two_skew_lines()
    {
        Vector3 p = MathUtils.GetClosestPointOnLineToOtherLine(new Vector3(0, 0, 0), Vector3.UnitX, new Vector3(2, 1, 0), Vector3.UnitZ);
        Assert.Equal(new Vector3(2, 0, 0), p);
    }

    /// <summary>
    /// A total of zero yields 0 instead of dividing; 15 of 10 is cut to 100 and -1 of 10 to 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0f)]
    [InlineData(15f, 10f, 100f)]
    [InlineData(2.5f, 10f, 25f)]
    [InlineData(-1f, 10f, 0f)]
    public void Percent_is_clamped(float num, float total, float expected) => Assert.Equal(expected, MathUtils.Percent(num, total), 4);

    /// <summary>
    /// For {1, 2} the squared deviations sum to 0.5: divided by n = 2 the root is 0.5, divided by n
    /// - 1 = 1 it is 0.7071. A sample of one value would divide by zero, and 0 is expected instead.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2 }, false, 0.5f)]
    [InlineData(new[] { 1, 2 }, true, 0.70710677f)]
    [InlineData(new[] { 7 }, true, 0f)]
    public void GetStandardDeviation_of_population_and_sample(int[] values, bool isSample, float expected) =>
        Assert.Equal(expected, MathUtils.GetStandardDeviation([.. values], isSample), 5);

    [Fact]
    public void A_segment_through_a_sphere_meets_it_twice_in_order()
    {
        int n = MathUtils.GetLineSegmentSphereIntersections(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), Vector3.Zero, 1f, out Vector3 a, out Vector3 b);
        Assert.Equal(2, n);
        Assert.Equal(-1f, a.X, 5);
        Assert.Equal(1f, b.X, 5);
    }

    /// <summary>
    /// The single hit goes to the first output, and the unused second one is zero.
    /// </summary>
    [Fact]
    public void A_segment_starting_inside_the_sphere_meets_it_once_at_the_exit()
    {
        int n = MathUtils.GetLineSegmentSphereIntersections(Vector3.Zero, new Vector3(5, 0, 0), Vector3.Zero, 1f, out Vector3 a, out Vector3 b);
        Assert.Equal(1, n);
        Assert.Equal(1f, a.X, 5);
        Assert.Equal(Vector3.Zero, b);
    }

    /// <summary>
    /// The first row runs along y = -3, outside the radius of 1. The second heads for the sphere
    /// but ends at x = 5, short of its surface at x = 9.
    /// </summary>
    [Theory]
    [InlineData(-5f, -3f)]
    [InlineData(3f, 0f)]
    public void A_segment_that_stops_short_or_misses_meets_nothing(float startX, float startY)
    {
        Assert.Equal(0, MathUtils.GetLineSegmentSphereIntersections(new Vector3(startX, startY, 0), new Vector3(startX + 2, startY, 0), new Vector3(10, 0, 0), 1f, out _, out _));
    }

    [Fact]
    public void Unit_conversions_use_the_single_precision_constants()
    {
        Assert.Equal(90f, MathUtils.MinutesToSeconds(1.5f));
        // The expected value is the float nearest to 1/60 widened to double, so a double constant
        // in MathUtils would fail here.
        Assert.Equal(0.01666666753590107, MathUtils.SecondsToMinutes(1.0));
        Assert.Equal(2.236936f, MathUtils.MPS_TO_MPH);
        Assert.True(MathUtils.SloppyCompare(1.05f, 1f, 0.1f));
        Assert.False(MathUtils.SloppyCompare(1.2f, 1f, 0.1f));
        Assert.Equal(-1, MathUtils.Sign(-0.5f));
        Assert.Equal(0, MathUtils.Sign(0f));
    }

    /// <summary>
    /// The milliseconds 123 become "1230", which makes 18 digits in the order year, month, day,
    /// hour, minute, second, fraction.
    /// </summary>
    [Fact]
    public void GetTimestamp_has_four_fraction_digits()
    {
        var time = new DateTime(2024, 3, 9, 17, 5, 7, 123, DateTimeKind.Local);
        Assert.Equal("202403091705071230", MathUtils.GetTimestamp(time));
    }
}
