/*
 * Checks when LocalScheduler fires its jobs, using a scene without a profile and a callback that
 * records what fired. Jobs are added with an id, data, a due time and a callback, and the host is
 * then stepped one frame at a time so that each firing can be tied to its frame. The server time
 * has to be set before a job can fire.
 */
using Kerbside.Engine;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Game;

public class SchedulerTests
{
    [Fact]
    public void Due_jobs_fire_one_a_frame_earliest_first_and_only_once_the_clock_has_passed_them()
    {
        using var scene = new ProfileScene(withProfile: false);
        var scheduler = new SceneObject("Scheduler").AddComponent<LocalScheduler>();
        var fired = new List<(string Id, object? Data)>();
        void Fire(string id, object? data) => fired.Add((id, data));
        const double now = 1_800_000_000;

        scheduler.AddJob("late", "L", now - 1, Fire);
        scheduler.AddJob("early", "E", now - 5, Fire);
        scheduler.AddJob("later", null, now + 100, Fire);
        // Two jobs already lie in the past, but the server time has not been set, so neither may
        // fire.
        scene.Backend.Host.Step();
        Assert.Empty(fired);

        scene.SetServerTime(now);
        // Adding an id again replaces its job: the count stays at 3 and "L2" is delivered later
        // instead of "L".
        scheduler.AddJob("late", "L2", now - 2, Fire);
        Assert.Equal(3, scheduler.Jobs.Count);
        scene.Backend.Host.Step();
        Assert.Equal([("early", (object?)"E")], fired);
        scene.Backend.Host.Step();
        Assert.Equal([("early", (object?)"E"), ("late", "L2")], fired);
        // Fired jobs do not repeat, and "later" is still 100 seconds away.
        scene.Backend.Host.Step();
        Assert.Equal(2, fired.Count);

        scheduler.Clear();
        Assert.Empty(scheduler.Jobs);
    }

    [Fact]
    public void A_job_waits_for_the_clock_to_pass_its_time()
    {
        using var scene = new ProfileScene(withProfile: false);
        var scheduler = new SceneObject("Scheduler").AddComponent<LocalScheduler>();
        var fired = new List<string>();
        scene.SetServerTime(1_800_000_000);
        scene.Backend.Host.Step();
        double now = KV.ServerTime.GetCurrentTimeInSeconds();
        // One and a half frames puts the due time between two steps, so rounding cannot move it:
        // the first step reaches one frame and the second reaches two. It is added before "now",
        // so the order of adding cannot explain the order of firing.
        scheduler.AddJob("next", null, now + 1.5 * scene.Backend.Host.FrameTime, (id, _) => fired.Add(id));
        scheduler.AddJob("now", null, now, (id, _) => fired.Add(id));
        Assert.Empty(fired);
        scene.Backend.Host.Step();
        Assert.Equal(["now"], fired);
        scene.Backend.Host.Step();
        Assert.Equal(["now", "next"], fired);
    }
}
