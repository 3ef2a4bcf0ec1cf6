/*
 * Checks the engine's damping and noise functions by their results alone. The damping functions
 * carry their state in a velocity the caller owns and passes by ref, so a run of small steps must
 * hand the same variable back each time. Huge time steps expose the landing value, small ones the
 * path towards it, and the noise is scanned along a line for range, continuity and repeatability.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Maths;

public sealed class SmoothDampTests
{
    [Theory]
    [InlineData(0f, 10f, 0.2f)]
    [InlineData(5f, -3f, 0.5f)]
    [InlineData(-1f, -1f, 0.1f)]
    public void A_step_far_longer_than_the_smoothing_time_lands_on_the_target(float from, float to, float smooth)
    {
        // Starting with a speed of 3 shows that leftover velocity does not push the landing off
        // the target.
        float velocity = 3f;
        Assert.Equal(to, SmoothDamp.Float(from, to, ref velocity, smooth, 10000f), 4);
        var v = Vector3.Zero;
        Assert.Equal(new Vector3(to, -to, 2f * to), SmoothDamp.Vector(new Vector3(from), new Vector3(to, -to, 2f * to), ref v, smooth, 10000f));
    }

    [Fact]
    public void Small_steps_approach_without_overshooting_and_reach_the_target_in_a_few_smoothing_times()
    {
        float value = 0f, velocity = 0f, previous = 0f;
        // 100 steps of 0.01 s make one second, a little over three smoothing times of 0.3 s.
        for (int i = 0; i < 100; i++)
        {
            value = SmoothDamp.Float(value, 1f, ref velocity, 0.3f, 0.01f);
            Assert.True(value >= previous && value <= 1f);
            previous = value;
        }
        Assert.True(value > 0.95f, "after one second: " + value);
        float still = 0f;
        // A zero time step must return the current value unchanged, not divide by it.
        Assert.Equal(0.5f, SmoothDamp.Float(0.5f, 1f, ref still, 0.3f, 0f));
    }

    [Theory]
    [InlineData(350f, 10f, 370f)]
    [InlineData(10f, 350f, -10f)]
    [InlineData(-170f, 170f, -190f)]
    public void Angles_take_the_shorter_arc(float from, float to, float landing)
    {
        float velocity = 0f;
        // The result is not wrapped: from 350 to 10 the short way is +20, so it lands on 370, and
        // from 10 to 350 it is -20, landing on -10.
        Assert.Equal(landing, SmoothDamp.Angle(from, to, ref velocity, 0.2f, 10000f), 3);
        Assert.Equal(landing - from, SmoothDamp.DeltaAngle(from, to), 3);
    }

    [Fact]
    public void Perlin_noise_is_smooth_repeatable_and_within_zero_to_one()
    {
        float min = 1f, max = 0f;
        for (float x = -20f; x < 20f; x += 0.037f)
        {
            float n = PerlinNoise.Sample(x, 0.3f);
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
            Assert.True(MathF.Abs(PerlinNoise.Sample(x + 0.001f, 0.3f) - n) < 0.01f);
            Assert.Equal(n, PerlinNoise.Sample(x, 0.3f));
        }
        Assert.InRange(min, 0f, 0.35f);
        Assert.InRange(max, 0.65f, 1f);
        // Gradient noise is zero at whole-number coordinates, which is the middle of the 0 to 1
        // range.
        Assert.Equal(0.5f, PerlinNoise.Sample(3f, 7f), 5);
    }
}
