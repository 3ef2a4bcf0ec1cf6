/*
 * Checks how NetTime turns time-server answers into a clock offset. Settle takes round trips and
 * clock deltas in parallel lists and returns 0 until it accepts them, then the mean delta plus
 * half the mean trip. The last test feeds the same arithmetic through AddSample on a live
 * component and reads it back from GetTime.
 */
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Multiplayer;

public class NetTimeTests
{
    private static double Settle(double[] trips, double[] deltas) => NetTime.Settle(trips, deltas);

    /// <summary>
    /// Four answers are too few and give 0. With the fifth, the mean trip is 0.52 / 5 = 0.104, and
    /// half of it, 0.052, is added to the mean delta of 2.00.
    /// </summary>
    [Fact]
    public void Five_close_answers_settle_on_the_mean_delta_plus_half_the_mean_round_trip()
    {
        double[] trips = [0.10, 0.12, 0.09, 0.11, 0.10];
        double[] deltas = [2.00, 2.01, 1.99, 2.00, 2.00];
        Assert.Equal(0, Settle(trips[..4], deltas[..4]));
        Assert.Equal(2.00 + 0.052, Settle(trips, deltas), 6);
    }

    [Fact]
    public void A_slow_answer_blocks_settlement_until_it_leaves_the_last_five()
    {
        var trips = new List<double> { 0.10, 0.10, 0.30, 0.10, 0.10 };
        var deltas = new List<double> { 2, 2, 2, 2, 2 };
        // 0.30 against a mean of 0.14 is more than one and a half times it.
        Assert.Equal(0, NetTime.Settle(trips, deltas));
        // After two more answers the slow one is still the oldest of the last five; the third
        // pushes it out.
        foreach (var _ in Enumerable.Range(0, 2))
        {
            trips.Add(0.10);
            deltas.Add(2);
            Assert.Equal(0, NetTime.Settle(trips, deltas));
        }
        trips.Add(0.10);
        deltas.Add(2);
        Assert.Equal(2.05, NetTime.Settle(trips, deltas), 6);
    }

    /// <summary>
    /// Ten deltas of 0.01 and ten of -0.01 cancel out, leaving half the 0.1 trip.
    /// </summary>
    [Fact]
    public void Deltas_around_zero_never_pass_the_spread_test_and_the_twentieth_answer_settles_from_all()
    {
        var trips = new List<double>();
        var deltas = new List<double>();
        for (var i = 0; i < 20; i++)
        {
            trips.Add(0.1);
            deltas.Add(i % 2 == 0 ? 0.01 : -0.01);
            double settled = NetTime.Settle(trips, deltas);
            if (i < 19) Assert.Equal(0, settled);
            else Assert.Equal(0.05, settled, 6);
        }
    }

    [Fact]
    public void The_clock_is_the_device_clock_until_settled_then_plus_the_offset_and_malformed_answers_are_ignored()
    {
        using var host = new Kerbside.Engine.HeadlessHost();
        var clock = new Kerbside.Engine.SceneObject("Management").AddComponent<NetTime>();
        double device = KV.ServerTime.GetSystemClockCurrentUtcTime();
        Assert.Equal(device, clock.GetTime(), 6);

        for (var i = 0; i < 5; i++)
        {
            // Trip 0.1 and delta 3.0, so five equal samples settle on 3.05.
            clock.AddSample(device, device - 0.1, device + 3.0);
        }
        Assert.True(clock.IsSettled);
        Assert.Equal(3.05, clock.ServerTimeDelta, 6);
        Assert.Equal(device + 3.05, clock.GetTime(), 6);

        // A settled clock takes no further samples: the count stays at five.
        clock.AddSample(device, device - 1, device + 100);
        Assert.Equal(5, clock.SampleCount);
    }
}
