/*
 * Checks the seeded generator KVRandom, whose sequence must depend on nothing but its seed. A
 * draw, through Value or Random(), also moves the seed on by one, so the tests create a fresh
 * generator wherever they need a known starting point. Range is tested on top of these draws, for
 * ints and for floats.
 */
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class KVRandomTests
{
    [Fact]
    public void Seed_zero_draws_zero_first_and_counts_the_seed_up()
    {
        var random = new KVRandom(0);
        Assert.Equal(0f, random.Value);
        Assert.Equal(1, random.Seed);
    }

    [Fact]
    public void Generators_with_the_same_seed_give_the_same_sequence()
    {
        var a = new KVRandom(1234);
        var b = new KVRandom(1234);
        // One side draws with Random() and the other with Value, so the two must be
        // interchangeable and advance the seed alike.
        for (int i = 0; i < 1000; i++) Assert.Equal(a.Random(), b.Value);
    }

    // Bit patterns worked out from a correctly rounded sine: the sequence must replay on every machine
    // and runtime, so it is pinned rather than compared with the platform's sine.
    [Theory]
    [InlineData(1, 0x3F700000u)]
    [InlineData(2, 0x3EE00000u)]
    [InlineData(7, 0x3F200000u)]
    [InlineData(1000, 0x3F100000u)]
    [InlineData(-31, 0x3F280000u)]
    [InlineData(2000000000, 0x3EE00000u)]
    [InlineData(123456789, 0x3E800000u)]
    [InlineData(int.MaxValue, 0x3F500000u)]
    [InlineData(int.MinValue, 0x3E400000u)]
    public void Draws_are_pinned_bit_for_bit(int seed, uint expectedBits) =>
        Assert.Equal(expectedBits, BitConverter.SingleToUInt32Bits(new KVRandom(seed).Value));

    [Fact]
    public void Draws_stay_in_the_half_open_unit_range()
    {
        var random = new KVRandom(-5000);
        // 0.99999994f is the largest float below 1, so the inclusive bound of InRange still rules
        // out 1 itself.
        for (int i = 0; i < 10000; i++) Assert.InRange(random.Value, 0f, 0.99999994f);
    }

    /// <summary>
    /// Drawing at int.MaxValue must wrap the seed to int.MinValue and not throw an overflow
    /// exception.
    /// </summary>
    [Fact]
    public void The_seed_wraps_round_at_the_top_of_the_int_range()
    {
        var random = new KVRandom(int.MaxValue);
        random.Random();
        Assert.Equal(int.MinValue, random.Seed);
    }

    /// <summary>
    /// An -1 in the last column means that no single result is expected, and the draw is checked
    /// against min to max - 1 instead. With min equal to max, that value is returned.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3)]
    [InlineData(0, 10, -1)]
    public void Int_range_floors_into_min_up_to_max(int min, int max, int only)
    {
        var random = new KVRandom(42);
        for (int i = 0; i < 200; i++)
        {
            int v = random.Range(min, max);
            if (only >= 0) Assert.Equal(only, v);
            else Assert.InRange(v, min, max - 1);
        }
    }

    [Fact]
    public void Float_range_scales_the_draw()
    {
        float draw = new KVRandom(99).Value;
        Assert.Equal(10f + 5f * draw, new KVRandom(99).Range(10f, 15f));
    }
}
