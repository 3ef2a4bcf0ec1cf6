using System.Collections;
using Kerbside.Engine;

/// <summary>
/// The one road from a worker thread to the main thread. On the main thread work starts at once;
/// from any other thread it is queued under the manager's lock and started on its next frame pass,
/// every queued action before any queued routine.
/// </summary>
public class TaskManager : Component
{
    // A new engine runtime is a new run: the manager of the previous one went with its scenes.
    private static readonly RunLocal<bool> g_active = new(() => true);
    private static readonly RunLocal<TaskManager?> g_instance = new(() => null);
    private static readonly RunLocal<Thread?> g_mainThread = new(() => null);

    private readonly Lock m_lock = new();
    private List<Action?> m_pendingActions = [];
    private List<IEnumerator?> m_pendingRoutines = [];

    /// <summary>The manager, created on first use on the main thread; absent once it has been destroyed at shutdown.</summary>
    public static TaskManager? Instance
    {
        get
        {
            if (!g_instance.Value.IsAlive() && g_active.Value)
            {
                if (!MainThread.IsMainThread)
                {
                    throw new InvalidOperationException(
                        "TaskManager: the first use of Instance must come from the main thread, which it records; touch TaskManager.Instance during start-up on the main thread before handing it to workers.");
                }
                var owner = new SceneObject("TaskManager");
                owner.MarkSurvivesSceneLoads();
                g_instance.Value = owner.AddComponent<TaskManager>();
            }
            return g_instance.Value.IsAlive() ? g_instance.Value : null;
        }
    }

    /// <summary>True on the thread that created the manager; false everywhere before it exists.</summary>
    public static bool IsMainThread => g_mainThread.Value is not null && Thread.CurrentThread == g_mainThread.Value;

    protected override void OnCreated()
    {
        g_active.Value = true;
        g_mainThread.Value = Thread.CurrentThread;
    }

    protected override void OnDestroyed() => g_active.Value = false;

    /// <summary>Runs the action now on the main thread, else queues it for the next frame pass.</summary>
    public void RunOnMainThread(Action? action)
    {
        if (IsMainThread)
        {
            action?.Invoke();
            return;
        }
        lock (m_lock) m_pendingActions.Add(action);
    }

    /// <summary>Starts the routine now on the main thread (its first step runs before returning), else queues it.</summary>
    public void RunOnMainThread(IEnumerator? routine)
    {
        if (IsMainThread)
        {
            if (routine is not null) StartRoutine(routine);
            return;
        }
        lock (m_lock) m_pendingRoutines.Add(routine);
    }

    /// <summary>Runs the action after <paramref name="delay"/> seconds of scaled game time, never before a later frame. Main thread only.</summary>
    public void RunDelayed(Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!IsMainThread) throw new InvalidOperationException("TaskManager.RunDelayed must be called on the main thread; from a worker, queue it with RunOnMainThread(() => RunDelayed(...)).");
        StartRoutine(Delayed(action, delay));
    }

    protected override void OnFrame()
    {
        List<Action?> actions;
        List<IEnumerator?> routines;
        lock (m_lock)
        {
            if (m_pendingActions.Count == 0 && m_pendingRoutines.Count == 0) return;
            actions = m_pendingActions;
            routines = m_pendingRoutines;
            m_pendingActions = [];
            m_pendingRoutines = [];
        }
        // The taken work belongs to this pass alone, so a failing action cannot make any other run twice.
        foreach (Action? action in actions)
        {
            if (action is null) continue;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        foreach (IEnumerator? routine in routines)
        {
            if (routine is null) continue;
            try
            {
                StartRoutine(routine);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private static IEnumerator Delayed(Action action, float delay)
    {
        int startFrame = Time.FrameCount;
        yield return new WaitForSeconds(delay);
        if (Time.FrameCount == startFrame) yield return null;
        action();
    }
}
