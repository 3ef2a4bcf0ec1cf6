/*
 * Checks that EngineRandom can be repeated: its sequence follows from the host's start time or
 * from an explicitly set seed. Draw takes values from the shared static generator, so the result
 * depends on everything drawn since the last seeding. Each test therefore starts a new host first.
 */
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Frame;

public class EngineRandomTests
{
    private static List<float> Draw(int count)
    {
        var values = new List<float>();
        for (int i = 0; i < count; i++) values.Add(EngineRandom.Value());
        return values;
    }

    [Fact]
    public void Two_runs_started_at_the_same_clock_draw_the_same_values_and_another_start_draws_others()
    {
        List<float> first, second, later;
        // Each host is disposed before the next one starts. The first two share the default start
        // time; only the third has another.
        using (new HeadlessHost()) first = Draw(16);
        using (new HeadlessHost()) second = Draw(16);
        using (new HeadlessHost(new HeadlessOptions { StartUtc = new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc) })) later = Draw(16);

        Assert.Equal(first, second);
        Assert.NotEqual(first, later);
        // The upper bound is the largest float below 1, so 1 itself may not be drawn.
        Assert.All(first, v => Assert.InRange(v, 0f, 0.99999994f));
    }

    [Fact]
    public void Setting_the_seed_restarts_the_sequence()
    {
        using var host = new HeadlessHost();
        EngineRandom.Seed = 42;
        List<float> first = Draw(8);
        EngineRandom.Seed = 42;
        Assert.Equal(first, Draw(8));
        // Seed still reads as the value set, even after drawing.
        Assert.Equal(42, EngineRandom.Seed);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 4)]
    [InlineData(5, 5)]
    [InlineData(7, 2)]
    public void Integer_ranges_stay_inside_and_an_empty_range_gives_its_minimum(int min, int max)
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 200; i++)
        {
            // The maximum is exclusive: (0, 1) can only give 0. When it is not above the minimum,
            // as with (7, 2), the result is the minimum, 7, and no exception is thrown.
            int v = EngineRandom.Range(min, max);
            if (max <= min) Assert.Equal(min, v);
            else Assert.InRange(v, min, max - 1);
        }
    }
}
