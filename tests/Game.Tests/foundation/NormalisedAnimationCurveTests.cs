/*
 * Checks a curve that works in real units around a shape kept in the unit square. Evaluate scales
 * the input to 0..1, samples the inner curve, cuts the sample to 0..1 and scales it to the output
 * range. The last test covers the underlying KeyframeCurve on its own.
 */
using Kerbside.Engine.Animation;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class NormalisedAnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void The_default_curve_is_the_identity_on_the_unit_range(float x, float expected) =>
        Assert.Equal(expected, new NormalisedAnimationCurve().Evaluate(x), 5);

    [Fact]
    public void Input_and_output_ranges_map_real_units()
    {
        // The unset m_minX stays 0, so 50 maps to 0.5 and the output is 10 + 0.5 * 10 = 15.
        var curve = new NormalisedAnimationCurve { m_maxX = 100f, m_minY = 10f, m_maxY = 20f };
        Assert.Equal(15f, curve.Evaluate(50f), 5);
        Assert.Equal(15f, curve.Evaluate(50), 5);
        Assert.Equal(20f, curve.Evaluate(250f), 5);
        Assert.Equal(15f, curve.EvaluateWithNormalisedX(0.5f), 5);
        Assert.Equal(-5f, curve.EvaluateWithYValues(50f, 0f, -10f), 5);
    }

    /// <summary>
    /// Both ends are 5, so there is no width to divide by. The curve is read at 0, where it is 0.3,
    /// and 0.3 of the range 0..10 is 3.
    /// </summary>
    [Fact]
    public void An_input_range_with_equal_ends_evaluates_the_curve_at_zero()
    {
        var curve = new NormalisedAnimationCurve(5f, 0f, 5f, 10f, 0f, 0.3f, 1f, 1f);
        Assert.Equal(3f, curve.Evaluate(-100f), 5);
        Assert.Equal(3f, curve.Evaluate(100f), 5);
    }

    [Fact]
    public void Curve_values_outside_the_unit_square_are_cut_at_the_output_ends()
    {
        var curve = new NormalisedAnimationCurve { m_minY = 2f, m_maxY = 4f };
        // The samples -0.5 and 1.5 are cut to 0 and 1, which map to the output ends 2 and 4.
        curve.m_curve = new KeyframeCurve(new CurveKey(0f, -0.5f), new CurveKey(0.5f, 1.5f), new CurveKey(1f, 1f));
        Assert.Equal(2f, curve.Evaluate(0f));
        Assert.Equal(4f, curve.Evaluate(0.5f));
        Assert.Equal(3, curve.length);
        Assert.Equal(0.5f, curve.keys[1].Time);
    }

    [Fact]
    public void The_range_constructor_draws_a_straight_line()
    {
        // The first four numbers are the ranges, minimum pair then maximum pair; the last four are
        // the line's end points in the unit square. The line falls from 1 to 0, so 2.5 gives 0.75
        // of 100.
        var curve = new NormalisedAnimationCurve(0f, 0f, 10f, 100f, 0f, 1f, 1f, 0f);
        Assert.Equal(100f, curve.Evaluate(0f), 4);
        Assert.Equal(75f, curve.Evaluate(2.5f), 4);
        Assert.Equal(0f, curve.Evaluate(10f), 4);
    }

    /// <summary>
    /// Keys built from time and value alone have flat tangents, giving 3t² - 2t³: at 0.25 that is
    /// 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(1f, 1f)]
    public void Flat_tangents_make_a_smoothstep_between_two_keys(float t, float expected) =>
        Assert.Equal(expected, new KeyframeCurve(new CurveKey(0f, 0f), new CurveKey(1f, 1f)).Evaluate(t), 5);
}
