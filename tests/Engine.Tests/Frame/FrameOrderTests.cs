/*
 * Checks the frame loop: the order of component calls, fixed physics steps, clocks, exceptions,
 * allocation and paused frame calls. Each test steps a HeadlessHost with a chosen frame time and
 * compares recorded calls or counters with numbers worked out by hand. Objects made, destroyed or
 * paused in the middle of a frame are the main edge cases, since the loop is then running over the
 * very components that change. Tracer.Recording, the log event and the Time settings are static;
 * the first two are undone in finally blocks.
 */
using Kerbside.Engine;
using Kerbside.Engine.Tests.Support;

namespace Kerbside.Engine.Tests.Frame;

public class FrameOrderTests
{
    [Fact]
    public void Two_frames_follow_the_documented_order_for_objects_made_before_and_during_a_frame()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        var calls = new List<string>();
        // Set before any tracer exists, so that creation and enabling are recorded too. It is
        // static and must be cleared in the finally block, or tracers in later tests would write
        // to this list.
        Tracer.Recording = calls;
        try
        {
            var early = new SceneObject("early").AddComponent<Tracer>();
            var doomed = new SceneObject("doomed").AddComponent<Tracer>();
            // Creation and enabling happen inside AddComponent, before any frame is stepped.
            Assert.Equal(new[] { "early.Created", "early.Enabled", "doomed.Created", "doomed.Enabled" }, calls);
            // The new object is created and enabled within the running frame, but its start and
            // first frame call wait for the next one.
            early.DuringFrame = () => new SceneObject("late").AddComponent<Tracer>();

            calls.Clear();
            host.Step();
            Assert.Equal(new[]
            {
                // The physics step comes before the first starts, so nothing has started yet to get it.
                "early.Start", "doomed.Start",
                "early.Frame", "late.Created", "late.Enabled", "doomed.Frame",
                "early.AfterFrame", "doomed.AfterFrame",
                "early.EndOfFrame", "doomed.EndOfFrame",
            }, calls);

            early.DuringFrame = () =>
            {
                // "doomed" has had its physics step but not yet its frame call. It gets no further
                // frame calls, and its disabling and destruction come only after every
                // end-of-frame call.
                SceneObject.Destroy(doomed.SceneObject);
                calls.Add($"doomed alive: {doomed.IsAlive()}");
            };
            calls.Clear();
            host.Step();
            Assert.Equal(new[]
            {
                "early.PhysicsStep", "doomed.PhysicsStep",
                "late.Start",
                "early.Frame", "doomed alive: False", "late.Frame",
                "early.AfterFrame", "late.AfterFrame",
                "early.EndOfFrame", "late.EndOfFrame",
                "doomed.Disabled", "doomed.Destroyed",
            }, calls);
        }
        finally
        {
            Tracer.Recording = null;
        }
    }

    [Fact]
    public void Physics_steps_run_as_often_as_the_fixed_step_fits_and_call_the_hook_after_the_components()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.05f });
        var calls = new List<string>();
        var tracer = new SceneObject("car").AddComponent<Tracer>();
        tracer.Calls = calls;
        var stepper = new RecordingStepper(calls);
        EngineRuntime.PhysicsStepper = stepper;
        host.Step(); // starts the component; 0.05 s holds two 0.02 s steps, 0.01 s carries over
        calls.Clear();

        host.Step(); // 0.06 s accumulated: three steps
        Assert.Equal(3, calls.Count(c => c == "simulate(0.02)"));
        Assert.Equal(new[] { "car.PhysicsStep", "simulate(0.02)" }, calls.Take(2));
        // One entry for each simulated step, recorded from inside it.
        Assert.All(stepper.SawInStep, Assert.True);

        // At scale 0 no game time passes, so nothing is added towards a physics step.
        Time.TimeScale = 0f;
        calls.Clear();
        host.Step();
        Assert.DoesNotContain("simulate(0.02)", calls);

        // A zero step holds physics still even with time moving, and nothing saved up runs when it moves again.
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0f;
        calls.Clear();
        host.Step(3);
        Assert.DoesNotContain(calls, c => c.StartsWith("simulate", StringComparison.Ordinal));
        Time.FixedDeltaTime = 0.02f;
        // One 0.05 s frame holds two steps, and a third is allowed for a remainder carried over
        // from earlier. Had the three held frames been saved up, their 0.15 s would add about
        // seven more.
        host.Step();
        Assert.InRange(calls.Count(c => c == "simulate(0.02)"), 2, 3);
    }

    [ExpectsLog(LogKind.Assertion, "after-frame check failed")]
    [ExpectsLog(LogKind.Exception, "boom")]
    [Fact]
    public void An_exception_in_one_component_is_logged_with_its_frames_and_the_others_still_run()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var onMain = new List<LogEntry>();
        void Listener(LogEntry e) => onMain.Add(e);
        // The event is static, so the listener is taken off in the finally block even when a step
        // throws.
        Log.MainThreadMessageLogged += Listener;
        try
        {
            // Made before "good", so it throws first in each frame; "good" must still get its call
            // afterwards.
            new SceneObject("bad").AddComponent<Thrower>();
            var good = new SceneObject("good").AddComponent<Tracer>();
            good.Calls = calls;

            host.Step(2);
        }
        finally
        {
            Log.MainThreadMessageLogged -= Listener;
        }

        Assert.Equal(2, calls.Count(c => c == "good.Frame"));
        var failures = onMain.Where(e => e.Kind == LogKind.Exception).ToList();
        // Two frames give two exceptions: a component that throws is not switched off but called
        // again in the next frame.
        Assert.Equal(2, failures.Count);
        Assert.Contains("Thrower.OnFrame", failures[0].StackTrace);
        Assert.Contains("boom", failures[0].Message);
        Assert.Contains(onMain, e => e.Kind == LogKind.Assertion && e.StackTrace.Contains("Thrower.OnAfterFrame", StringComparison.Ordinal));
    }

    [Fact]
    public void Time_reports_scaled_and_unscaled_clocks()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f, StartUtc = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc) });
        host.Step();
        Time.TimeScale = 0.5f;
        // Scaled time is 0.1 + 2 × 0.05 = 0.2, while unscaled time, real time and the UTC clock
        // all advance by 3 × 0.1 = 0.3 s.
        host.Step(2);

        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.2f, Time.GameTime, 5);
        Assert.Equal(0.3f, Time.UnscaledTime, 5);
        Assert.Equal(0.3f, Time.RealTimeSinceStartup, 5);
        Assert.Equal(new DateTime(2030, 1, 2, 3, 4, 5, 300, DateTimeKind.Utc), Time.UtcNow);

        host.SetRealTime(100);
        Assert.Equal(100f, Time.RealTimeSinceStartup);
        // Negative and non-finite steps are refused. Zero is a valid value, which the physics test
        // uses to hold the simulation still.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = -0.01f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = float.PositiveInfinity);
    }

    private sealed class Ticker : Component
    {
        public int Frames { get; private set; }

        protected override void OnFrame() => Frames++;

        protected override void OnAfterFrame()
        {
        }
    }

    [Fact]
    public void A_frame_of_running_components_makes_no_garbage()
    {
        // The loop runs sixty times a second for the whole session: its own steps must not
        // allocate, so the only garbage is what the game's components make.
        using var host = new HeadlessHost();
        var tickers = Enumerable.Range(0, 50).Select(i => new SceneObject("ticker " + i).AddComponent<Ticker>()).ToList();
        var eye = new SceneObject("eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        eye.Transform.Position = new System.Numerics.Vector3(0, 2, -10);
        for (int i = 0; i < 20; i++) new SceneObject("prop " + i).AddComponent<MeshRenderer>().Transform.Position = new System.Numerics.Vector3(i, 0, 0);
        // Warm-up frames: starts and first-use allocations fall here, outside the measurement.
        host.Step(5);

        // Counts this thread's allocations only, so garbage made on other threads does not show
        // up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 5 + 100 frames for each ticker, which proves that the low figure was not reached by
        // leaving out the calls.
        Assert.All(tickers, t => Assert.Equal(105, t.Frames));
        // A run-time may allocate a few bytes once (tiering, first use of a static); a frame that
        // allocates shows as kilobytes over a hundred frames.
        Assert.True(allocated < 1024, $"{allocated} bytes over 100 frames");
    }

    [Fact]
    public void A_component_that_pauses_its_frame_call_is_left_out_until_it_resumes_and_then_called_once_a_frame_again()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        var quiet = new SceneObject("quiet").AddComponent<Pausing>();
        var other = new SceneObject("other").AddComponent<Pausing>();
        host.Step(2);
        Assert.Equal(2, quiet.Frames);

        // Paused during a frame, it is not called again from the next frame on, nor after it is disabled and enabled.
        quiet.PauseNext = true;
        host.Step(3);
        Assert.Equal(3, quiet.Frames);
        // Disabling and enabling again must not lift the pause; only Resume does.
        quiet.Enabled = false;
        quiet.Enabled = true;
        host.Step(2);
        Assert.Equal(3, quiet.Frames);

        // Resumed, it is called once a frame; paused and resumed within a frame, it never misses one or gets two.
        quiet.Resume();
        host.Step(2);
        Assert.Equal(5, quiet.Frames);
        // The callback stays set for the rest of the test, so this pair of calls is made in every
        // later frame as well. Over the three steps below "quiet" must gain exactly three, from 5
        // to 8.
        other.DuringFrame = () =>
        {
            quiet.Pause();
            quiet.Resume();
        };
        host.Step(3);
        Assert.Equal(8, quiet.Frames);
        Assert.Equal(12, other.Frames);

        // A paused component is destroyed as any other; resuming it then changes nothing.
        quiet.PauseNext = true;
        host.Step();
        SceneObject.Destroy(quiet.SceneObject);
        // "quiet" was destroyed before this step, so its count stays at 9, the one call of the
        // step before.
        host.Step();
        // The callback on "other" also goes on pausing and resuming the destroyed component, and
        // that must neither throw nor bring its calls back.
        quiet.Resume();
        host.Step(2);
        Assert.Equal(9, quiet.Frames);
        Assert.Equal(16, other.Frames);
    }

    private sealed class Pausing : Component
    {
        public int Frames { get; private set; }

        public bool PauseNext { get; set; }

        public Action? DuringFrame { get; set; }

        public void Pause() => PauseFrameCalls();

        public void Resume() => ResumeFrameCalls();

        protected override void OnFrame()
        {
            Frames++;
            DuringFrame?.Invoke();
            if (PauseNext)
            {
                // Cleared so that the pause is asked for once; otherwise a resumed component would
                // pause itself again in its first call.
                PauseNext = false;
                PauseFrameCalls();
            }
        }
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// Throws in every frame, yet the after-frame call below is still expected in the log: a
        /// failure ends only the call it happened in.
        /// </summary>
        protected override void OnFrame() => throw new InvalidOperationException("boom");

        /// <summary>
        /// A failed Log.Assert writes an entry of kind Assertion that carries the stack trace the
        /// test looks for.
        /// </summary>
        protected override void OnAfterFrame() => Log.Assert(false, "after-frame check failed");
    }

    private sealed class RecordingStepper : IPhysicsStepper
    {
        private readonly List<string> m_calls;

        public RecordingStepper(List<string> calls)
        {
            m_calls = calls;
        }

        public List<bool> SawInStep { get; } = new();

        public void Step(float dt)
        {
            // Has to be sampled here: during a step DeltaTime must equal the fixed step, whereas
            // in the frame calls it is the frame's own time.
            SawInStep.Add(Time.InPhysicsStep && Time.DeltaTime == dt);
            // Formatted invariantly, since a culture with a decimal comma would write "0,02" and
            // the comparisons with "simulate(0.02)" would fail.
            m_calls.Add(FormattableString.Invariant($"simulate({dt})"));
        }
    }
}
