using System.Collections.Concurrent;

namespace Kerbside.Engine;

/// <summary>
/// The process-wide engine state the hosts drive: loaded scenes, components waiting for their
/// first start, the per-frame call lists, routines, the main-thread queue and the clocks.
/// A host installs a fresh runtime; <see cref="RunFrame"/> runs one frame in the documented order.
/// </summary>
public sealed partial class EngineRuntime
{
    private static readonly object s_gate = new();
    private static EngineRuntime? s_current;
    private static int s_runNumber;

    private readonly ConcurrentQueue<Action> m_posted = new();
    private readonly List<Component> m_startQueue = new();
    private readonly List<Component> m_physicsList = new();
    private readonly List<Component> m_frameList = new();
    private readonly List<Component> m_afterList = new();
    private readonly List<Component> m_endList = new();
    private readonly List<Routine> m_routines = new();
    private readonly List<object> m_destroyQueue = new();
    private readonly List<Component> m_suspended = new();
    private readonly List<string> m_screenshotRequests = new();
    private IPhysicsStepper? m_stepper;
    private IRenderer m_renderer = NullRenderer.Instance;
    private int m_suspendDepth;
    private int m_mainThreadId;
    private double m_fixedAccumulator;
    private bool m_listsNeedCompaction;

    /// <summary>Creates a runtime reading the wall clock from <paramref name="clock"/>; <see cref="Install"/> makes it current.</summary>
    public EngineRuntime(IEngineClock? clock = null)
    {
        Clock = clock ?? SystemClock.Instance;
        m_mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The runtime every engine call goes to. Made on first use when no host installed one.</summary>
    public static EngineRuntime Current
    {
        get
        {
            var c = s_current;
            if (c is not null) return c;
            lock (s_gate)
            {
                return s_current ??= new EngineRuntime();
            }
        }
    }

    /// <summary>Counts the runtimes installed; <see cref="RunLocal{T}"/> values belong to one number.</summary>
    public static int RunNumber => Volatile.Read(ref s_runNumber);

    /// <summary>
    /// Raised after a new runtime became current (a host started). Per-run values are better declared as
    /// <see cref="RunLocal{T}"/>; this is for what must act at once (stopping a device, say).
    /// </summary>
    public static event Action<EngineRuntime>? Installed;

    /// <summary>Tears down the current runtime (destroying every object) and makes <paramref name="runtime"/> current.</summary>
    public static void Install(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        EngineRuntime? old;
        lock (s_gate)
        {
            old = s_current;
        }
        if (old == runtime) return;
        old?.TearDown();
        lock (s_gate)
        {
            s_current = runtime;
            Interlocked.Increment(ref s_runNumber);
        }
        runtime.m_mainThreadId = Environment.CurrentManagedThreadId;
        Installed?.Invoke(runtime);
    }

    /// <summary>Tears down <paramref name="runtime"/> and, when it was current, leaves a fresh empty runtime behind.</summary>
    public static void Uninstall(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Current != runtime) return;
        Install(new EngineRuntime());
    }

    /// <summary>The physics module's step hook for the current runtime (null: no simulation).</summary>
    public static IPhysicsStepper? PhysicsStepper
    {
        get => Current.m_stepper;
        set => Current.m_stepper = value;
    }

    /// <summary>Draws the current runtime's frame; the null renderer unless a window host set one.</summary>
    public static IRenderer Renderer
    {
        get => Current.m_renderer;
        set => Current.m_renderer = value ?? NullRenderer.Instance;
    }

    public IEngineClock Clock { get; set; }

    // ---- clocks (read through Time) ----

    internal float DeltaTime { get; private set; }
    internal float UnscaledDeltaTime { get; private set; }
    internal double GameTime { get; private set; }
    internal double UnscaledTime { get; private set; }
    internal double RealTimeSinceStartup { get; set; }
    internal double FixedTime { get; private set; }
    internal float TimeScale { get; set; } = 1f;
    internal float FixedDeltaTime { get; set; } = 0.02f;
    internal float MaximumDeltaTime { get; set; } = 1f / 3f;
    internal bool InPhysicsStep { get; private set; }

    /// <summary>Frames started so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>The step of the frame being run (Idle between frames).</summary>
    public FramePhase Phase { get; private set; }

    internal bool IsOnMainThread => Environment.CurrentManagedThreadId == m_mainThreadId;

    /// <summary>The input state the frame polls at its first step.</summary>
    public InputState Input { get; } = new();

    // ---- the frame ----

    /// <summary>
    /// Runs one frame: input and queued actions, physics steps, first starts, per-frame calls,
    /// routines, after-frame calls, render, end of frame, release of destroyed objects.
    /// </summary>
    public void RunFrame(float unscaledDeltaTime, double realTimeSinceStartup)
    {
        if (InFrame) throw new InvalidOperationException("RunFrame was called from inside a frame; frames do not nest.");
        if (Current != this) throw new InvalidOperationException("This runtime is not current any more: another host replaced it.");
        m_mainThreadId = Environment.CurrentManagedThreadId;
        InFrame = true;
        try
        {
            FrameCount++;
            UnscaledDeltaTime = Math.Max(0f, unscaledDeltaTime);
            DeltaTime = Math.Min(UnscaledDeltaTime, MaximumDeltaTime) * TimeScale;
            UnscaledTime += UnscaledDeltaTime;
            GameTime += DeltaTime;
            RealTimeSinceStartup = Math.Max(RealTimeSinceStartup, realTimeSinceStartup);

            Phase = FramePhase.Input;
            Input.BeginFrame();
            Log.DeliverQueued();
            RunPostedActions();
            RunSceneOperations();

            Phase = FramePhase.Physics;
            RunPhysicsSteps();

            Phase = FramePhase.Start;
            RunStarts();

            Phase = FramePhase.Frame;
            CallFrame();

            Phase = FramePhase.Routines;
            ResumeRoutines(endOfFrame: false);

            Phase = FramePhase.AfterFrame;
            CallAll(m_afterList, LifecycleCall.AfterFrame);

            Phase = FramePhase.Render;
            try
            {
                m_renderer.Render(this);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            Phase = FramePhase.EndOfFrame;
            ResumeRoutines(endOfFrame: true);
            CallAll(m_endList, LifecycleCall.EndOfFrame);
            TakeScreenshots();

            Phase = FramePhase.Release;
            ReleaseDestroyed();
            CompactLists();
            try
            {
                m_renderer.Present();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        finally
        {
            Phase = FramePhase.Idle;
            InFrame = false;
        }
    }

    private static void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void PostAction(Action action) => m_posted.Enqueue(action);

    private void RunPostedActions()
    {
        // Only what was queued before this frame: actions posting more run next frame.
        int count = m_posted.Count;
        for (int i = 0; i < count && m_posted.TryDequeue(out var a); i++) Guard(a);
    }

    private void RunPhysicsSteps()
    {
        float step = FixedDeltaTime;
        // A zero step holds physics still: no steps, and no time saved up for when it moves again.
        if (DeltaTime <= 0f || step <= 0f) return;
        m_fixedAccumulator += DeltaTime;
        // A tiny tolerance keeps 0.02 + 0.02 + ... from falling just short of a step.
        while (m_fixedAccumulator >= step - 1e-7)
        {
            m_fixedAccumulator -= step;
            InPhysicsStep = true;
            try
            {
                CallAll(m_physicsList, LifecycleCall.PhysicsStep);
                var stepper = m_stepper;
                // No closure here: this runs every fixed step.
                if (stepper is not null)
                {
                    try
                    {
                        stepper.Step(step);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                    }
                }
                FixedTime += step;
            }
            finally
            {
                InPhysicsStep = false;
            }
        }
        if (m_fixedAccumulator < 0) m_fixedAccumulator = 0;
    }

    internal void QueueStart(Component c) => m_startQueue.Add(c);

    private void RunStarts()
    {
        if (m_startQueue.Count == 0) return;
        var batch = m_startQueue.ToArray();
        m_startQueue.Clear();
        foreach (var c in batch)
        {
            c.m_startQueued = false;
            if (c.m_started || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            c.m_started = true;
            c.Call(LifecycleCall.Start);
            var mask = c.m_mask;
            if ((mask & LifecycleMask.PhysicsStep) != 0) m_physicsList.Add(c);
            if ((mask & LifecycleMask.Frame) != 0 && !c.m_framePaused)
            {
                m_frameList.Add(c);
                c.m_inFrameList = true;
            }
            if ((mask & LifecycleMask.AfterFrame) != 0) m_afterList.Add(c);
            if ((mask & LifecycleMask.EndOfFrame) != 0) m_endList.Add(c);
        }
    }

    private static void CallAll(List<Component> list, LifecycleCall call)
    {
        // Components started during this loop join from the next frame on.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled) c.Call(call);
        }
    }

    private void CallFrame()
    {
        // Components started (or given their frame call back) during this loop join from the next frame on.
        var list = m_frameList;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.m_framePaused && c.IsActiveAndEnabled) c.Call(LifecycleCall.Frame);
        }
    }

    /// <summary>A component in the frame list paused its frame call: it leaves the list at the frame's end.</summary>
    internal void FrameCallsPaused() => m_listsNeedCompaction = true;

    internal void RejoinFrameList(Component c)
    {
        m_frameList.Add(c);
        c.m_inFrameList = true;
    }

    internal void AddRoutine(Routine r) => m_routines.Add(r);

    private void ResumeRoutines(bool endOfFrame)
    {
        int count = m_routines.Count;
        for (int i = 0; i < count && i < m_routines.Count; i++)
        {
            var r = m_routines[i];
            if (r.IsDone || r.AtEndOfFrame != endOfFrame) continue;
            if (r.IsReady()) r.Advance();
        }
        m_routines.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Asks for a PNG of this frame, written after rendering.</summary>
    internal void RequestScreenshot(string path) => m_screenshotRequests.Add(path);

    /// <summary>True while a screenshot waits for the end of a frame.</summary>
    internal bool ScreenshotPending => m_screenshotRequests.Count > 0;

    private void TakeScreenshots()
    {
        if (m_screenshotRequests.Count == 0) return;
        var paths = m_screenshotRequests.ToArray();
        m_screenshotRequests.Clear();
        foreach (var p in paths) Guard(() => m_renderer.Capture(p));
    }

    // ---- activation during builds ----

    internal bool ActivationSuspended => m_suspendDepth > 0;

    /// <summary>While suspended (a scene or template being built), creation calls wait until the build is complete.</summary>
    internal void SuspendActivation() => m_suspendDepth++;

    internal void QueueSuspendedActivation(Component c)
    {
        if (c.m_suspendedQueued) return;
        c.m_suspendedQueued = true;
        m_suspended.Add(c);
    }

    internal void ResumeActivation()
    {
        if (m_suspendDepth == 0) throw new InvalidOperationException("ResumeActivation without SuspendActivation.");
        if (--m_suspendDepth > 0) return;
        while (m_suspended.Count > 0)
        {
            var batch = m_suspended.ToArray();
            m_suspended.Clear();
            foreach (var c in batch)
            {
                c.m_suspendedQueued = false;
                if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy) c.Activate();
            }
        }
    }

    // ---- destruction ----

    internal void ScheduleDestroy(SceneObject o)
    {
        o.MarkDestroyed();
        m_destroyQueue.Add(o);
    }

    internal void ScheduleDestroy(Component c)
    {
        c.MarkDestroyed();
        m_destroyQueue.Add(c);
    }

    private void ReleaseDestroyed()
    {
        while (m_destroyQueue.Count > 0)
        {
            var batch = m_destroyQueue.ToArray();
            m_destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) ReleaseObject(o, detach: true);
                else if (item is Component c) ReleaseComponent(c, detach: true);
            }
        }
    }

    private void ReleaseObject(SceneObject o, bool detach)
    {
        if (o.Released) return;
        o.Released = true;
        foreach (var c in o.ComponentList.ToArray()) ReleaseComponent(c, detach: false);
        foreach (var child in o.Transform.Children.ToArray()) ReleaseObject(child.SceneObject, detach: false);
        if (detach)
        {
            if (o.Transform.Parent is not null) o.Transform.DetachForRelease();
            else o.Scene.RemoveRoot(o);
        }
    }

    private void ReleaseComponent(Component c, bool detach)
    {
        if (c.m_released) return;
        c.m_released = true;
        m_listsNeedCompaction = true;
        if (c.m_enabledDelivered)
        {
            c.m_enabledDelivered = false;
            c.Call(LifecycleCall.Disabled);
        }
        if (c.m_created) c.Call(LifecycleCall.Destroyed);
        if (detach) c.SceneObject.RemoveComponentForRelease(c);
    }

    private void CompactLists()
    {
        if (!m_listsNeedCompaction) return;
        m_listsNeedCompaction = false;
        m_physicsList.RemoveAll(static c => c.IsDestroyed);
        m_frameList.RemoveAll(static c =>
        {
            if (!c.IsDestroyed && !c.m_framePaused) return false;
            c.m_inFrameList = false;
            return true;
        });
        m_afterList.RemoveAll(static c => c.IsDestroyed);
        m_endList.RemoveAll(static c => c.IsDestroyed);
    }

    // ---- application events ----

    internal bool QuitRequested { get; set; }
    internal bool IsPaused { get; private set; }
    internal bool IsFocused { get; set; } = true;
    internal bool IsQuitting { get; private set; }
    internal event Action<bool>? PausedEvent;

    /// <summary>Delivers an application pause or resume to every running component (hosts call this).</summary>
    public void DeliverPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var c in RunningComponents()) c.Call(LifecycleCall.Pause, paused);
        var handlers = PausedEvent;
        if (handlers is not null) Guard(() => handlers(paused));
        if (paused) SaveSettingsQuietly();
    }

    /// <summary>Delivers the quit call to every running component (hosts call this once, after the last frame).</summary>
    public void DeliverQuit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        foreach (var c in RunningComponents()) c.Call(LifecycleCall.Quit);
        SaveSettingsQuietly();
    }

    private List<Component> RunningComponents()
    {
        var list = new List<Component>();
        foreach (var o in AllObjects(includeInactive: false))
        {
            foreach (var c in o.ComponentList)
            {
                if (c.m_created && c.IsActiveAndEnabled) list.Add(c);
            }
        }
        return list;
    }

    /// <summary>Destroys every object, running their disable and destroy calls; the runtime is not used after this.</summary>
    internal void TearDown()
    {
        if (InFrame) throw new InvalidOperationException("A runtime cannot be torn down from inside its own frame.");
        foreach (var scene in m_scenes.ToArray())
        {
            foreach (var root in scene.RootList.ToArray()) SceneObject.Destroy(root);
        }
        ReleaseDestroyed();
        foreach (var r in m_routines) r.Stop();
        m_routines.Clear();
        m_startQueue.Clear();
        m_physicsList.Clear();
        m_frameList.Clear();
        m_afterList.Clear();
        m_endList.Clear();
        while (m_posted.TryDequeue(out _)) { }
        m_scenes.Clear();
        m_activeScene = null;
        m_survivorScene = null;
        m_stepper = null;
    }
}
