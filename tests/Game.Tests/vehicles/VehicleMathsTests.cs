/*
 * Pins the edge cases of the static VehicleMaths helpers: clamping, empty ranges, the sign of
 * zero, ties in rounding and speed conversion. The rows go straight into a helper and the result
 * is compared, so no scene or shared state is involved. Towards is compared to 5 decimals and the
 * speed conversions to 4, the rest exactly.
 */
namespace Kerbside.Game.Tests.Vehicles;

public sealed class VehicleMathsTests
{
    /// <summary>
    /// A descending range works too: from 10 to 0, 2.5 lies (2.5 - 10) / (0 - 10) = 0.75 of the
    /// way. With both ends at 4 that division would be by zero, so the answer is 0 even for 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, -3f, 0f)]
    [InlineData(0f, 10f, 13f, 1f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(4f, 4f, 4f, 0f)]
    [InlineData(4f, 4f, 100f, 0f)]
    public void Inverse_interpolation_is_clamped_and_zero_over_an_empty_range(float a, float b, float x, float expected)
    {
        Assert.Equal(expected, VehicleMaths.InvLerp(a, b, x));
    }

    [Theory]
    [InlineData(3f, 1f, 0.5f, 2f)]
    [InlineData(3f, 1f, -1f, 3f)]
    [InlineData(3f, 1f, 2f, 1f)]
    public void Interpolation_clamps_its_fraction(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, VehicleMaths.Lerp(a, b, t));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.001f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void The_sign_of_zero_is_plus_one(float value, float expected)
    {
        Assert.Equal(expected, VehicleMaths.Sign(value));
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-2.5f, -2)]
    [InlineData(125.5f, 126)]
    [InlineData(124.5f, 124)]
    [InlineData(2.51f, 3)]
    public void Rounding_sends_halves_to_the_even_integer(float value, int expected)
    {
        Assert.Equal(expected, VehicleMaths.RoundToInt(value));
    }

    /// <summary>
    /// The step is a positive size whichever way the target lies: 0.5 towards -1 by 0.2 gives 0.3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.3f, 0.3f)]
    [InlineData(0.9f, 1f, 0.3f, 1f)]
    [InlineData(0.5f, -1f, 0.2f, 0.3f)]
    [InlineData(-1f, -1f, 0.2f, -1f)]
    public void Towards_moves_by_at_most_the_step_and_never_past_the_target(float current, float target, float step, float expected)
    {
        Assert.Equal(expected, VehicleMaths.Towards(current, target, step), 5);
    }

    [Fact]
    public void Speeds_convert_between_metres_per_second_and_mph()
    {
        Assert.Equal(22.36936f, VehicleMaths.ToMPH(10f), 4);
        Assert.Equal(4.4704f, VehicleMaths.ToMetresPerSecond(10f), 4);
    }
}
