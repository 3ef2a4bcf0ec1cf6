/*
 * Exercises TaskManager, which takes actions and routines from any thread and runs them on the
 * main thread. Each test opens a headless host, reads TaskManager.Instance on the test thread,
 * which creates the manager there, and then advances frames with Step. Work handed over on the
 * main thread starts inside the call, while work from another thread waits for the next Step. A
 * shared log list or a flag records what ran and in which order.
 */
using System.Collections;
using Kerbside.Engine;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class TaskManagerTests
{
    /// <summary>
    /// Runs the work on a second thread and waits for it to end, so that whatever it queued is in
    /// place before the test goes on. An exception in the work would be unhandled on that thread,
    /// so a test that expects one must catch it inside the work.
    /// </summary>
    private static void OnWorker(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }

    /// <summary>
    /// Calling this runs nothing yet, because an iterator body starts at its first advance.
    /// "started" therefore marks the first step and "resumed" the step after the yield.
    /// </summary>
    private static IEnumerator Recording(List<string> log, string name)
    {
        log.Add(name + " started");
        yield return null;
        log.Add(name + " resumed");
    }

    [Fact]
    public void An_action_on_the_main_thread_runs_before_the_call_returns()
    {
        using var host = new HeadlessHost();
        bool ran = false;
        TaskManager.Instance!.RunOnMainThread(() => ran = true);
        Assert.True(ran);
    }

    [Fact]
    public void A_routine_on_the_main_thread_runs_its_first_step_before_the_call_returns()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        TaskManager.Instance!.RunOnMainThread(Recording(log, "r"));
        Assert.Equal(["r started"], log);
        host.Step();
        Assert.Equal(["r started", "r resumed"], log);
    }

    /// <summary>
    /// The routine is queued first and yet the action runs first, so order is not kept between the
    /// two kinds. The routine also takes its first step in that same pass and resumes one frame
    /// later.
    /// </summary>
    [Fact]
    public void Worker_work_waits_for_the_next_pass_and_actions_run_before_routines()
    {
        using var host = new HeadlessHost();
        TaskManager manager = TaskManager.Instance!;
        var log = new List<string>();
        OnWorker(() =>
        {
            manager.RunOnMainThread(Recording(log, "routine"));
            manager.RunOnMainThread(() => log.Add("action"));
        });
        Assert.Empty(log);

        host.Step();
        Assert.Equal(["action", "routine started"], log);
        host.Step();
        Assert.Equal(["action", "routine started", "routine resumed"], log);
    }

    [Fact]
    public void Actions_from_two_workers_run_in_the_order_they_were_appended()
    {
        using var host = new HeadlessHost();
        TaskManager manager = TaskManager.Instance!;
        var log = new List<string>();
        // OnWorker joins its thread, so "first" is certainly queued before the second worker
        // starts.
        OnWorker(() => manager.RunOnMainThread(() => log.Add("first")));
        OnWorker(() => manager.RunOnMainThread(() => log.Add("second")));
        host.Step();
        Assert.Equal(["first", "second"], log);
    }

    [Fact]
    public void Many_workers_queue_at_once_and_every_action_runs_exactly_once_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        TaskManager manager = TaskManager.Instance!;
        int mainThreadRuns = 0;
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            // The plain increment needs no lock, as it happens on the main thread alone. An action
            // run elsewhere would go uncounted and leave the total below 8 * 500 = 4000.
            for (int i = 0; i < 500; i++) manager.RunOnMainThread(() => { if (TaskManager.IsMainThread) mainThreadRuns++; });
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        host.Step();
        Assert.Equal(4000, mainThreadRuns);
        // A second pass must add nothing, which shows that the queue was emptied by the first.
        host.Step();
        Assert.Equal(4000, mainThreadRuns);
    }

    [ExpectsLog(Kerbside.Engine.LogKind.Exception, "boom")]
    [Fact]
    public void A_failing_action_is_logged_and_the_rest_of_the_pass_still_runs_once()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        TaskManager manager = TaskManager.Instance!;
        var log = new List<string>();
        OnWorker(() =>
        {
            manager.RunOnMainThread(() => log.Add("before"));
            // The cast picks the Action overload, since a bare null would fit the routine overload
            // as well. A null action must not disturb the ones queued around it.
            manager.RunOnMainThread((Action?)null);
            manager.RunOnMainThread(() => throw new InvalidOperationException("boom"));
            manager.RunOnMainThread(() => log.Add("after"));
        });
        // Three passes, so that a failing action which left the queue in place would show up as
        // repeated entries.
        host.Step(3);
        Assert.Equal(["before", "after"], log);
        Assert.Contains(logs.Entries, e => e.Kind == LogKind.Exception && e.Message.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// RunDelayed differs from RunOnMainThread here: even on the main thread with no delay, the
    /// action waits for a frame.
    /// </summary>
    [Fact]
    public void Run_delayed_never_runs_before_it_returns_even_with_no_delay()
    {
        using var host = new HeadlessHost();
        bool ran = false;
        TaskManager.Instance!.RunDelayed(() => ran = true, 0f);
        Assert.False(ran);
        host.Step();
        Assert.True(ran);
    }

    [Fact]
    public void Run_delayed_waits_scaled_game_time_and_stops_while_time_is_frozen()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        bool ran = false;
        host.Step();
        // With the scale at zero, ten frames add no game time, so the 0.25 s delay does not move.
        Time.TimeScale = 0f;
        TaskManager.Instance!.RunDelayed(() => ran = true, 0.25f);
        host.Step(10);
        Assert.False(ran);
        Time.TimeScale = 1f;
        // Two frames at normal scale give 0.2 s, short of 0.25 s. Two more bring 0.4 s, which is
        // past it.
        host.Step(2);
        Assert.False(ran);
        host.Step(2);
        Assert.True(ran);
    }

    [Fact]
    public void The_manager_lives_on_its_own_object_that_survives_scene_loads()
    {
        using var host = new HeadlessHost();
        TaskManager manager = TaskManager.Instance!;
        Assert.Equal("TaskManager", manager.SceneObject.Name);
        Assert.True(manager.SceneObject.SurvivesSceneLoads);
        Assert.Same(manager, TaskManager.Instance);
    }

    /// <summary>
    /// After destruction Instance gives null, so code that runs during shutdown has to allow for
    /// null.
    /// </summary>
    [Fact]
    public void After_the_manager_is_destroyed_none_is_created_again()
    {
        using var host = new HeadlessHost();
        SceneObject.Destroy(TaskManager.Instance!.SceneObject);
        host.Step();
        Assert.Null(TaskManager.Instance);
        Assert.Null(SceneObject.Find("TaskManager"));
    }

    /// <summary>
    /// The main thread is known once the manager exists. Until then IsMainThread is false even on
    /// the thread that will later count as main.
    /// </summary>
    [Fact]
    public void No_thread_is_the_main_thread_before_the_manager_exists()
    {
        using var host = new HeadlessHost();
        Assert.False(TaskManager.IsMainThread);
        bool workerSaw = true;
        OnWorker(() => workerSaw = TaskManager.IsMainThread);
        Assert.False(workerSaw);

        _ = TaskManager.Instance;
        Assert.True(TaskManager.IsMainThread);
        OnWorker(() => workerSaw = TaskManager.IsMainThread);
        Assert.False(workerSaw);
    }

    [Fact]
    public void Creating_the_manager_from_a_worker_is_refused()
    {
        using var host = new HeadlessHost();
        Exception? failure = null;
        // The exception is recorded inside the worker, where it is raised, and handed back through
        // the captured variable.
        OnWorker(() => failure = Record.Exception(() => TaskManager.Instance));
        Assert.IsType<InvalidOperationException>(failure);
        Assert.Null(SceneObject.Find("TaskManager"));
    }

    /// <summary>
    /// The routine belongs to the manager, so destroying the manager's object before the next frame
    /// means the part after the yield does not run.
    /// </summary>
    [Fact]
    public void A_routine_started_through_the_manager_stops_with_it()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        TaskManager.Instance!.RunOnMainThread(Recording(log, "r"));
        SceneObject.Destroy(TaskManager.Instance!.SceneObject);
        host.Step(2);
        Assert.Equal(["r started"], log);
    }
}
