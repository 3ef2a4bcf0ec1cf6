/*
 * Checks how ServerTime accepts or refuses server stamps and how its static getters move between
 * them. Build gives a bare host with no server controller, while Connected gives a scene whose
 * controller has reached a FakeHttpServer; the clock is seen to advance with frames only in the
 * second. Both swap the runtime clock for a MovableClock and use half-second frames, so the time
 * expected after stepping is the number of steps times 0.5.
 */
using Kerbside.Engine;
using Kerbside.Game.Tests.Backend.Support;
using Kerbside.Game.Tests.Foundation;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Backend;

public class ServerTimeTests
{
    /// <summary>
    /// Stands still until a test assigns UtcNow, so stepping frames leaves the device time
    /// unchanged.
    /// </summary>
    private sealed class MovableClock : IEngineClock
    {
        public DateTime UtcNow { get; set; }
    }

    private static readonly DateTime g_start = new(2026, 12, 26, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The caller owns the returned host and must dispose it. The clock is replaced before
    /// ServerTime is added, so the component cannot start from the real time.
    /// </summary>
    private static (HeadlessHost Host, ServerTime Time, MovableClock Clock) Build()
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.5f });
        var clock = new MovableClock { UtcNow = g_start };
        host.Runtime.Clock = clock;
        var root = new SceneObject("time");
        var time = root.AddComponent<ServerTime>();
        root.AddComponent<ServerSettings>();
        return (host, time, clock);
    }

    /// <summary>
    /// Expects a UTC value: the subtraction ignores the Kind, so a local time would be wrong by its
    /// zone offset.
    /// </summary>
    private static double Unix(DateTime t) => (t - DateTime.UnixEpoch).TotalSeconds;

    [Fact]
    public void A_long_trip_is_accepted_only_while_not_synchronised()
    {
        var (host, time, _) = Build();
        using var ownedHost = host;
        using var tracker = new TrackerScope();
        double now = Unix(g_start);

        // The second and third arguments lie 100 seconds apart, which is the long trip. It passes
        // because nothing has synchronised the clock yet, and it leaves IsSynced true.
        Assert.True(time.SetServerTimestamp(1.7e9, now - 100, now, "ping"));
        Assert.True(time.IsSynced);
        // The same numbers are now refused because the clock is synchronised. The different label
        // lets the next line find the event of this very call.
        Assert.False(time.SetServerTimestamp(1.7e9, now - 100, now, "login"));
        Assert.Contains(tracker.Events, e => e.Name == "long_transaction_time" && (string?)e.Parameters["Transaction"] == "login");
    }

    [Theory]
    [InlineData(2.1e9, true)] // May 2036: the old fixed ceiling refused every stamp after May 2033
    [InlineData(1.7e9, true)]
    [InlineData(1.0e9, false)] // 2001, before the game's clocks began
    [InlineData(9.0e9, false)] // more than a century ahead of the device
    [InlineData(double.NaN, false)]
    public void Stamps_are_accepted_only_inside_a_sane_range(double stamp, bool accepted)
    {
        var (host, time, clock) = Build();
        using var ownedHost = host;
        using var tracker = new TrackerScope();
        // This is 2,095,891,200 in Unix seconds, so 2.1e9 lies about 48 days ahead of the device
        // and 1.7e9 about twelve and a half years behind it; both are accepted.
        clock.UtcNow = new DateTime(2036, 6, 1, 0, 0, 0, DateTimeKind.Utc);
        double now = Unix(clock.UtcNow);

        // Equal second and third arguments make a trip of zero, so only the stamp itself can cause
        // a refusal.
        Assert.Equal(accepted, time.SetServerTimestamp(stamp, now, now, "ping"));
        Assert.Equal(!accepted, tracker.Events.Any(e => e.Name == "server_time_error"));
    }

    /// <summary>A scene whose controller is connected (without a clock stamp) to a fake server.</summary>
    private static (BackendScene Scene, FakeHttpServer Server, MovableClock Clock) Connected()
    {
        // The reply carries no time field, so connecting leaves the first stamp to the test.
        var server = new FakeHttpServer(_ => FakeResponse.Json("{\"status\":\"OK\",\"api\":1}"));
        var scene = new BackendScene(BackendScene.Config(server.BaseUrl), frameTime: 0.5f);
        var clock = new MovableClock { UtcNow = g_start };
        scene.Host.Runtime.Clock = clock;
        Assert.True(scene.Pump(() => scene.Controller.IsConnected));
        return (scene, server, clock);
    }

    [Fact]
    public void The_device_wall_clock_does_not_move_the_synchronised_clock()
    {
        var (scene, server, clock) = Connected();
        using var ownedScene = scene;
        using var ownedServer = server;
        double now = Unix(clock.UtcNow);
        // An hour ahead of the device, so server time and device time cannot be confused in the
        // assertions.
        Assert.True(scene.Clock.SetServerTimestamp(now + 3600, now, now, "ping"));
        scene.Host.Step();
        double before = ServerTime.GetCurrentTimeInSeconds();
        double delta = ServerTime.GetSecondsDelta();

        clock.UtcNow = clock.UtcNow.AddDays(3);
        scene.Host.Step(2);

        // Two frames of 0.5 give 1.0 second; following the device would have added 259,200.
        Assert.Equal(before + 1.0, ServerTime.GetCurrentTimeInSeconds(), 3);
        Assert.Equal(delta, ServerTime.GetSecondsDelta());
        // Shows that the three-day jump did reach ServerTime, through the getter that follows the
        // device.
        Assert.Equal(Unix(clock.UtcNow), ServerTime.GetSystemClockCurrentUtcTime(), 3);
    }

    [Fact]
    public void Not_synchronised_freezes_the_clock_while_the_unchecked_one_runs_on()
    {
        var (scene, server, clock) = Connected();
        using var ownedScene = scene;
        using var ownedServer = server;
        double now = Unix(clock.UtcNow);
        scene.Clock.SetServerTimestamp(now + 60, now, now, "ping");
        scene.Host.Step();
        scene.Clock.ForceNotSynced();
        double frozen = ServerTime.GetCurrentTimeInSeconds();
        double unsafeBefore = ServerTime.GetCurrentTimeInSecondsUnsafe();
        scene.Host.Step(4);
        Assert.Equal(frozen, ServerTime.GetCurrentTimeInSeconds());
        // Four frames of 0.5 add 2.0 seconds here, while the checked getter above stays exactly
        // equal.
        Assert.Equal(unsafeBefore + 2.0, ServerTime.GetCurrentTimeInSecondsUnsafe(), 3);
    }

    [Fact]
    public void Without_a_server_controller_the_clock_moves_only_at_stamps()
    {
        var (host, time, _) = Build();
        using var ownedHost = host;
        double now = Unix(g_start);
        time.SetServerTimestamp(now, now, now, "ping");
        double at = ServerTime.GetCurrentTimeInSeconds();
        // Two seconds of frames pass, yet the reading must stay the same.
        host.Step(4);
        Assert.Equal(at, ServerTime.GetCurrentTimeInSeconds());
    }

    [Fact]
    public void Before_the_first_stamp_the_clock_reads_zero_and_reports_it()
    {
        var (host, _, _) = Build();
        using var ownedHost = host;
        using var tracker = new TrackerScope();
        // This read also raises the event checked next, so the tracker has to be open before it.
        Assert.Equal(0, ServerTime.GetCurrentTimeInSeconds());
        Assert.Contains(tracker.Events, e => e.Name == "assert" && ((string?)e.Parameters["message"])!.StartsWith("Time too small", StringComparison.Ordinal));
    }
}
