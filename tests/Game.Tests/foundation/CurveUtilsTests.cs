/*
 * Checks easing curves and hyperbolic functions against numbers worked out by hand or by Math. The
 * curve tests all go through ApplyCurve, first with exact comparisons, then within a tolerance for
 * values that rounding may disturb. No state is shared, so the cases can run in any order.
 */
namespace Kerbside.Game.Tests.Foundation;

public class CurveUtilsTests
{
    /// <summary>
    /// An unknown type such as 99 returns t unchanged, as kNone does. The exponential ends must be
    /// exact: 2^(10(t-1)) at t = 0 would give 1/1024, not 0. Input is not clamped for kCubicIn, so
    /// 2 gives 8.
    /// </summary>
    [Theory]
    [InlineData(CurveUtils.CurveType.kNone, 0.3f, 0.3f)]
    [InlineData((CurveUtils.CurveType)99, 0.3f, 0.3f)]
    [InlineData(CurveUtils.CurveType.kExpoIn, 0f, 0f)]
    [InlineData(CurveUtils.CurveType.kExpoOut, 1f, 1f)]
    [InlineData(CurveUtils.CurveType.kExpoInOut, 0f, 0f)]
    [InlineData(CurveUtils.CurveType.kExpoInOut, 1f, 1f)]
    [InlineData(CurveUtils.CurveType.kCubicIn, 2f, 8f)]
    [InlineData(CurveUtils.CurveType.kBounceOut, 0f, 0f)]
    public void ApplyCurve_exact_values(CurveUtils.CurveType type, float t, float expected) =>
        Assert.Equal(expected, CurveUtils.ApplyCurve(type, t));

    [Theory]
    [InlineData(CurveUtils.CurveType.kCubicInOut)]
    [InlineData(CurveUtils.CurveType.kSineInOut)]
    [InlineData(CurveUtils.CurveType.kExpoInOut)]
    [InlineData(CurveUtils.CurveType.kBounceInOut)]
    [InlineData(CurveUtils.CurveType.kSmoothstep)]
    public void Symmetric_curves_pass_through_the_middle(CurveUtils.CurveType type) =>
        Assert.Equal(0.5f, CurveUtils.ApplyCurve(type, 0.5f), 6);

    /// <summary>
    /// The In and Out values mirror each other: kBounceIn at 0.5 is 1 - 0.71875 = 0.28125.
    /// Smoothstep at 0.25 is 3 * 0.0625 - 2 * 0.015625 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(CurveUtils.CurveType.kCubicIn, 0.5f, 0.125f)]
    [InlineData(CurveUtils.CurveType.kCubicOut, 0.5f, 0.875f)]
    [InlineData(CurveUtils.CurveType.kSineIn, 0.5f, 0.29289323f)]
    [InlineData(CurveUtils.CurveType.kSineOut, 0.5f, 0.70710677f)]
    [InlineData(CurveUtils.CurveType.kExpoIn, 0.5f, 0.03125f)]
    [InlineData(CurveUtils.CurveType.kExpoOut, 0.5f, 0.96875f)]
    [InlineData(CurveUtils.CurveType.kBounceOut, 0.2f, 0.3025f)]
    [InlineData(CurveUtils.CurveType.kBounceOut, 0.5f, 0.71875f)]
    [InlineData(CurveUtils.CurveType.kBounceOut, 0.8f, 0.9122434f)]
    [InlineData(CurveUtils.CurveType.kBounceOut, 1f, 1f)]
    [InlineData(CurveUtils.CurveType.kBounceIn, 0.5f, 0.28125f)]
    [InlineData(CurveUtils.CurveType.kSmoothstep, 0.25f, 0.15625f)]
    public void Curve_values_along_the_way(CurveUtils.CurveType type, float t, float expected) =>
        Assert.Equal(expected, CurveUtils.ApplyCurve(type, t), 5);

    [Fact]
    public void Hyperbolic_helpers_match_their_definitions()
    {
        Assert.Equal((float)Math.Sinh(0.7), CurveUtils.Sinh(0.7f), 5);
        Assert.Equal((float)Math.Cosh(0.7), CurveUtils.Cosh(0.7f), 5);
        Assert.Equal((float)Math.Tanh(0.7), CurveUtils.Tanh(0.7f), 5);
        // The double overloads are held to 12 places, so they cannot pass by going through float.
        Assert.Equal(Math.Tanh(0.7), CurveUtils.Tanh(0.7), 12);
        Assert.Equal(0.7f, CurveUtils.Asinh(CurveUtils.Sinh(0.7f)), 5);
        Assert.Equal(0.7f, CurveUtils.Acosh(CurveUtils.Cosh(0.7f)), 4);
        Assert.Equal(0.7, CurveUtils.Atanh(CurveUtils.Tanh(0.7)), 12);
    }
}
