/*
 * Checks when routines resume, what ends them and what happens when one throws. Each test starts
 * iterators on a component under a headless host, steps frames by hand and compares the counts or
 * lists that the iterators fill as they go. StartRoutine runs an iterator up to its first yield
 * before it returns, so the expected counts include one pass at frame 0 besides those made by the
 * steps.
 */
using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Tests.Support;

namespace Kerbside.Engine.Tests.Frame;

public class RoutineTests
{
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// An operation that ends only when the test sets IsDone, so the frame of completion is under
    /// the test's control.
    /// </summary>
    private sealed class FakeOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1f : 0f;
    }

    /// <summary>
    /// Each wait is made through a function so that it is built inside the running routine, under
    /// the host of its own case, and can capture that case's flag. The end of frame row gives 0 as
    /// a marker, since that wait ends late in frame 1; the assertion treats it apart.
    /// </summary>
    public static TheoryData<string, Func<Func<bool>, object?>, int> Waits => new()
    {
        // name, the yielded wait (given a flag the test raises at frame 3), frame the step after it runs
        { "null", _ => null, 1 },
        { "next frame", _ => Wait.NextFrame, 1 },
        { "game seconds", _ => new WaitForSeconds(0.06f), 4 }, // frame 4 is the first past 0.06 s at 1/60 s a frame
        { "real seconds", _ => new WaitForRealSeconds(0.06f), 4 },
        { "end of frame", _ => Wait.EndOfFrame, 0 },
        { "until", flag => new WaitUntil(flag), 3 },
        { "while", flag => new WaitWhile(() => !flag()), 3 },
        { "nested routine", _ => Nested(), 2 },
    };

    /// <summary>
    /// Takes two frames: it starts in frame 0, passes its first yield in frame 1 and ends in frame
    /// 2, which is when the routine waiting on it goes on.
    /// </summary>
    private static IEnumerator Nested()
    {
        yield return null;
        yield return null;
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_routine_resumes_when_its_wait_is_over(string name, Func<Func<bool>, object?> makeWait, int expectedFrame)
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Host>();
        bool flag = false;
        // Stays at -1 until the routine gets past its wait, which also serves as the loop's sign
        // to keep stepping.
        int resumedAt = -1;
        IEnumerator Body()
        {
            yield return makeWait(() => flag);
            resumedAt = Time.FrameCount;
        }

        owner.StartRoutine(Body());
        // The limit of six frames makes a wait that never ends fail the assertion with -1 instead
        // of hanging the test.
        for (int frame = 1; frame <= 6 && resumedAt < 0; frame++)
        {
            // Raised before the step, so the conditions already see it during frame 3 and resume
            // there, not in frame 4.
            if (frame == 3) flag = true;
            host.Step();
        }
        // A row expecting 0 also accepts 1: the first Step is frame 1, and a wait for the end of
        // that frame resumes while the count is still 1.
        Assert.True(expectedFrame == resumedAt || (expectedFrame == 0 && resumedAt == 1), $"{name}: resumed at frame {resumedAt}");
    }

    [Fact]
    public void The_first_step_runs_at_once_and_end_of_frame_waits_resume_after_the_frame_calls()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Host>();
        var steps = new List<string>();
        IEnumerator Body()
        {
            steps.Add("first");
            yield return Wait.EndOfFrame;
            steps.Add($"end of frame {Time.FrameCount}");
            yield return Wait.EndOfFrame;
            steps.Add($"end of frame {Time.FrameCount}");
        }

        owner.StartRoutine(Body());
        // Checked before any Step, so the first entry can only come from StartRoutine itself.
        Assert.Equal(new[] { "first" }, steps);
        host.Step(2);
        // The second wait is asked for at the end of frame 1 and must last until the end of frame
        // 2, not resume again in the same frame.
        Assert.Equal(new[] { "first", "end of frame 1", "end of frame 2" }, steps);
    }

    [Fact]
    public void A_routine_can_wait_for_an_asynchronous_operation_and_for_another_routine()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Host>();
        var op = new FakeOperation();
        var order = new List<string>();
        IEnumerator Loader()
        {
            yield return op;
            order.Add("loaded");
        }

        // The handle that StartRoutine returns can itself be yielded, which lets a second routine
        // wait for one already under way.
        var loader = owner.StartRoutine(Loader());
        IEnumerator Waiter()
        {
            yield return loader;
            order.Add("after loader");
        }

        owner.StartRoutine(Waiter());
        host.Step(3);
        // Three frames pass with the operation pending, and neither routine moves on.
        Assert.Empty(order);
        op.IsDone = true;
        host.Step();
        // One frame is enough for both: the loader sees the finished operation and ends, and the
        // waiter resumes in that same frame.
        Assert.Equal(new[] { "loaded", "after loader" }, order);
        Assert.True(loader.IsDone);
    }

    [Fact]
    public void Routines_end_when_stopped_or_when_their_component_is_disabled_destroyed_or_deactivated()
    {
        using var host = new HeadlessHost();
        var ticks = new Dictionary<string, int>();
        // Counts under its own key, so a routine that outlives its owner's change shows up by
        // name. It never ends by itself; only the engine can stop it.
        IEnumerator Ticker(string key)
        {
            while (true)
            {
                ticks[key] = ticks.GetValueOrDefault(key) + 1;
                yield return null;
            }
        }

        var byHandle = new SceneObject("a").AddComponent<Host>();
        var handle = byHandle.StartRoutine(Ticker("handle"));
        var byDisable = new SceneObject("b").AddComponent<Host>();
        byDisable.StartRoutine(Ticker("disable"));
        var byDestroy = new SceneObject("c").AddComponent<Host>();
        byDestroy.StartRoutine(Ticker("destroy"));
        var byDeactivate = new SceneObject("d").AddComponent<Host>();
        byDeactivate.StartRoutine(Ticker("deactivate"));
        var byStopAll = new SceneObject("e").AddComponent<Host>();
        byStopAll.StartRoutine(Ticker("stop all"));

        // One frame with everything still running brings each count to 2: one pass at the start
        // and one here.
        host.Step();
        byHandle.StopRoutine(handle);
        byDisable.Enabled = false;
        SceneObject.Destroy(byDestroy);
        byDeactivate.SceneObject.SetActive(false);
        byStopAll.StopAllRoutines();
        host.Step(3);

        // Still 2 after three more frames, so none of the five ways of ending lets even one
        // further pass through.
        Assert.All(ticks, t => Assert.Equal(2, t.Value));
        Assert.True(handle.IsDone);
        // Enabling the component again must not revive the routine that ended when it was
        // disabled.
        byDisable.Enabled = true;
        host.Step();
        Assert.Equal(2, ticks["disable"]); // a disabled routine is gone, not paused
    }

    /// <summary>
    /// Starts a routine in its creation call and then switches its own object off, so the object
    /// goes inactive before the component's enable call.
    /// </summary>
    private sealed class HidesItself : Component
    {
        public int Ticks { get; private set; }

        protected override void OnCreated()
        {
            // The order matters: the routine has to be running, with its first tick counted,
            // before the object is deactivated.
            StartRoutine(Tick());
            SceneObject.SetActive(false);
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Routines_started_before_the_enable_call_end_when_the_component_goes_off_before_it()
    {
        using var host = new HeadlessHost();
        var hidden = new SceneObject("panel").AddComponent<HidesItself>();

        int builtTicks = 0;
        IEnumerator Ticker()
        {
            while (true)
            {
                builtTicks++;
                yield return null;
            }
        }
        // The same case for a component disabled while a scene is being built: the build callback
        // starts the routine and disables the component before it returns.
        using var registered = SceneManager.Register("RoutineTests.DisabledInBuild", _ =>
        {
            var c = new SceneObject("built").AddComponent<Host>();
            c.StartRoutine(Ticker());
            c.Enabled = false;
        });
        SceneManager.LoadNow("RoutineTests.DisabledInBuild", SceneLoadMode.Additive);

        host.Step(3);

        // Each count is 1, the pass made inside StartRoutine; the three frames add nothing,
        // although neither component had reached its enable call.
        Assert.Equal(1, hidden.Ticks);
        Assert.Equal(1, builtTicks);
    }

    [Fact]
    public void Starting_a_routine_on_a_disabled_component_fails_at_once_with_what_to_do()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Host>();
        owner.Enabled = false;
        // The refusal is thrown to the caller and not just logged, and its message has to point to
        // OnStart as the place to start the routine.
        var e = Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Nested()));
        Assert.Contains("OnStart", e.Message);
    }

    /// <summary>
    /// Publishes itself through a static field, which is cleared on destruction so that a later
    /// test does not find an instance from an earlier host.
    /// </summary>
    private sealed class Manager : Component
    {
        public static Manager? Instance;
        protected override void OnCreated() => Instance = this;
        protected override void OnDestroyed() => Instance = null;
    }

    private sealed class Client : Component
    {
        /// <summary>
        /// -1 means not found yet, which no frame count can equal.
        /// </summary>
        public int FoundAtFrame = -1;

        protected override void OnCreated() => StartRoutine(WaitForManager());

        /// <summary>
        /// Instance may still be null when the loop asks, so the IsAlive check has to accept null;
        /// each failed check costs one frame.
        /// </summary>
        private IEnumerator WaitForManager()
        {
            while (!Manager.Instance.IsAlive()) yield return null;
            FoundAtFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void A_routine_started_in_a_creation_call_waits_frame_by_frame_for_a_manager()
    {
        using var host = new HeadlessHost();
        var client = new SceneObject("client").AddComponent<Client>();
        host.Step(2);
        new SceneObject("manager").AddComponent<Manager>();
        host.Step();
        // Frames 1 and 2 find no manager. It is added between steps, so the check in frame 3 is
        // the first to succeed.
        Assert.Equal(3, client.FoundAtFrame);
    }

    [ExpectsLog(LogKind.Exception, "routine broke")]
    [Fact]
    public void An_exception_in_a_routine_is_logged_and_ends_only_that_routine()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Host>();
        int other = 0;
        IEnumerator Failing()
        {
            // Puts the throw in frame 1, inside the engine's stepping and not inside the
            // StartRoutine call.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        IEnumerator Counting()
        {
            while (true)
            {
                other++;
                yield return null;
            }
        }

        var failing = owner.StartRoutine(Failing());
        owner.StartRoutine(Counting());
        host.Step(3);

        Assert.True(failing.IsDone);
        // One pass at the start plus three frames: the routine beside the failing one on the same
        // component misses no frame.
        Assert.Equal(4, other);
        var entry = Assert.Single(log.Entries, e => e.Kind == LogKind.Exception);
        // The logged trace must name the routine's method, since the frame loop that resumed it
        // would not tell a reader which routine failed.
        Assert.Contains("RoutineTests.Failing", entry.StackTrace);
    }

    /// <summary>
    /// Throws whenever it is asked whether it is done, so the failure comes from the wait and not
    /// from the routine's own body.
    /// </summary>
    private sealed class BrokenOperation : IAsyncOperation
    {
        public bool IsDone => throw new InvalidOperationException("operation broke");
        public float Progress => 0f;
    }

    [ExpectsLog(LogKind.Exception, "operation broke")]
    [ExpectsLog(LogKind.Exception, "NullReferenceException")]
    [Fact]
    public void A_wait_that_throws_when_first_asked_is_logged_and_ends_only_that_routine()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Host>();
        // Left null on purpose: reading its Length inside a condition throws a
        // NullReferenceException, as a lookup of an absent object would.
        string? missingManager = null;
        var reached = new List<string>();
        IEnumerator WaitsOnNothing(string name, Func<object> wait)
        {
            // Waiting a frame first means the faulty wait is first asked during a Step; the
            // routine made by Once covers the other path.
            yield return null;
            yield return wait();
            reached.Add(name);
        }

        var condition = owner.StartRoutine(WaitsOnNothing("condition", () => new WaitUntil(() => missingManager!.Length > 0)));
        var operation = owner.StartRoutine(WaitsOnNothing("operation", () => new BrokenOperation()));
        // Yields the faulty wait in its very first pass, while StartRoutine is still running. The
        // exception must be logged there and not reach this caller, or the test would stop here.
        var atOnce = owner.StartRoutine(Once(new WaitUntil(() => missingManager!.Length > 0)));
        int frames = 0;
        owner.StartRoutine(Count());
        IEnumerator Count()
        {
            while (true)
            {
                frames++;
                yield return null;
            }
        }
        static IEnumerator Once(object wait)
        {
            yield return wait;
        }

        host.Step(3);

        Assert.True(condition.IsDone);
        Assert.True(operation.IsDone);
        Assert.True(atOnce.IsDone);
        // A routine whose wait throws is ended at the yield; it does not carry on as if the wait
        // were over.
        Assert.Empty(reached);
        Assert.Equal(4, frames);
        // One entry per broken routine: two null references and one from the operation. A wait
        // that went on being asked each frame would log more.
        Assert.Equal(3, log.Entries.Count(e => e.Kind == LogKind.Exception));
    }
}
