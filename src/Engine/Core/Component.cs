using System.Collections;

namespace Kerbside.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle methods a subclass
/// overrides; an exception thrown by one is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    private SceneObject? m_owner;
    private bool m_enabled = true;
    private bool m_destroyed;
    internal bool m_created;
    internal bool m_enabledDelivered;
    internal bool m_started;
    internal bool m_startQueued;
    internal bool m_suspendedQueued;
    internal bool m_released;
    internal List<Routine>? m_routines;
    internal LifecycleMask m_mask;
    // The frame call is paused (see PauseFrameCalls), and whether the runtime's frame list holds this component.
    internal bool m_framePaused;
    internal bool m_inFrameList;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => m_owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached; create components with SceneObject.AddComponent.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>True once this component or its object is destroyed.</summary>
    public bool IsDestroyed => m_destroyed;

    /// <summary>Whether the engine calls this component. Changing it runs the enable or disable call.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            if (m_owner is null || m_destroyed) return;
            if (value)
            {
                if (m_owner.ActiveInHierarchy) Activate();
            }
            else
            {
                Deactivate();
            }
        }
    }

    /// <summary>
    /// Stops the frame call until <see cref="ResumeFrameCalls"/>, for a component with nothing to do each frame for a
    /// while (an emitter with no particles left): the frame then no longer visits it at all.
    /// </summary>
    protected void PauseFrameCalls()
    {
        if (m_framePaused) return;
        m_framePaused = true;
        if (m_inFrameList) m_owner?.Runtime.FrameCallsPaused();
    }

    /// <summary>Gives the frame call back (from the next frame on, when the frame's calls are under way).</summary>
    protected void ResumeFrameCalls()
    {
        if (!m_framePaused) return;
        m_framePaused = false;
        if (!m_inFrameList && m_started && !m_destroyed && (m_mask & LifecycleMask.Frame) != 0) m_owner?.Runtime.RejoinFrameList(this);
    }

    /// <summary>Enabled, not destroyed, and the object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_enabled && !m_destroyed && m_owner is not null && m_owner.ActiveInHierarchy;

    public string Tag => SceneObject.Tag;

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    // ---- lifecycle, all optional ----

    /// <summary>Once, when the object is first active in the hierarchy (at once inside AddComponent when it already is).</summary>
    protected virtual void OnCreated() { }

    protected virtual void OnEnabled() { }

    protected virtual void OnDisabled() { }

    /// <summary>Once, in the first-start phase of the frame after creation, before the first per-frame call.</summary>
    protected virtual void OnStart() { }

    protected virtual void OnFrame() { }

    /// <summary>At every fixed physics step, before the simulation.</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>After every component's per-frame call and the routines.</summary>
    protected virtual void OnAfterFrame() { }

    /// <summary>After rendering, before destroyed objects are released.</summary>
    protected virtual void OnEndOfFrame() { }

    /// <summary>When the component is released after being destroyed (at the end of the frame).</summary>
    protected virtual void OnDestroyed() { }

    protected virtual void OnApplicationPause(bool paused) { }

    protected virtual void OnApplicationQuit() { }

    // ---- shortcuts ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string method, object? arg = null, MessageOptions options = MessageOptions.DontRequireReceiver) =>
        SceneObject.SendMessage(method, arg, options);

    public void BroadcastMessage(string method, object? arg = null, MessageOptions options = MessageOptions.DontRequireReceiver) =>
        SceneObject.BroadcastMessage(method, arg, options);

    public void SendMessageUpwards(string method, object? arg = null, MessageOptions options = MessageOptions.DontRequireReceiver) =>
        SceneObject.SendMessageUpwards(method, arg, options);

    // ---- routines ----

    /// <summary>
    /// Starts a frame-resumed routine hosted on this component. Its first step runs at once; it
    /// ends when finished, stopped, or when this component is disabled or destroyed or its object deactivated.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled)
        {
            throw new InvalidOperationException(
                $"Cannot start a routine on {GetType().Name} of '{m_owner?.Name}': the component is disabled, destroyed or its object inactive. Start it from OnCreated, OnEnabled or OnStart, or on a component that is running.");
        }
        var r = new Routine(this, routine);
        (m_routines ??= new List<Routine>()).Add(r);
        SceneObject.Runtime.AddRoutine(r);
        r.Advance();
        return r.Handle;
    }

    /// <summary>Stops one routine of this component; a finished or foreign handle is ignored.</summary>
    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is null || handle.Routine.Owner != this) return;
        handle.Routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (m_routines is null) return;
        foreach (var r in m_routines.ToArray()) r.Stop();
        m_routines.Clear();
    }

    internal void RoutineEnded(Routine r) => m_routines?.Remove(r);

    // ---- engine side ----

    internal void AttachTo(SceneObject owner)
    {
        if (m_owner is not null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{m_owner.Name}'.");
        m_owner = owner;
        m_mask = LifecycleMasks.For(GetType());
    }

    internal void MarkDestroyed()
    {
        if (m_destroyed) return;
        m_destroyed = true;
        StopAllRoutines();
    }

    /// <summary>Runs the creation call (once) and the enable call when the object is active.</summary>
    internal void Activate()
    {
        if (m_destroyed || m_owner is null) return;
        var runtime = m_owner.Runtime;
        if (runtime.ActivationSuspended)
        {
            runtime.QueueSuspendedActivation(this);
            return;
        }
        if (!m_created)
        {
            m_created = true;
            Call(LifecycleCall.Created);
            if (m_destroyed || !m_owner.ActiveInHierarchy) return;
        }
        if (m_enabled && !m_enabledDelivered)
        {
            m_enabledDelivered = true;
            Call(LifecycleCall.Enabled);
            if (!m_started && !m_startQueued && !m_destroyed)
            {
                m_startQueued = true;
                runtime.QueueStart(this);
            }
        }
    }

    internal void Deactivate()
    {
        // A routine can be started before the enable call (from OnCreated, or while a scene is
        // being built), so routines end even when there is no disable call to deliver.
        StopAllRoutines();
        if (!m_enabledDelivered) return;
        m_enabledDelivered = false;
        Call(LifecycleCall.Disabled);
    }

    /// <summary>Calls one lifecycle method; an exception is logged and does not reach the caller.</summary>
    internal void Call(LifecycleCall call, bool arg = false)
    {
        try
        {
            switch (call)
            {
                case LifecycleCall.Created: OnCreated(); break;
                case LifecycleCall.Enabled: OnEnabled(); break;
                case LifecycleCall.Disabled: OnDisabled(); break;
                case LifecycleCall.Start: OnStart(); break;
                case LifecycleCall.Frame: OnFrame(); break;
                case LifecycleCall.PhysicsStep: OnPhysicsStep(); break;
                case LifecycleCall.AfterFrame: OnAfterFrame(); break;
                case LifecycleCall.EndOfFrame: OnEndOfFrame(); break;
                case LifecycleCall.Destroyed: OnDestroyed(); break;
                case LifecycleCall.Pause: OnApplicationPause(arg); break;
                case LifecycleCall.Quit: OnApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Shallow copy for cloning, with the engine's own state reset.</summary>
    internal Component CloneDetached()
    {
        var c = (Component)MemberwiseClone();
        c.m_owner = null;
        c.m_destroyed = false;
        c.m_created = false;
        c.m_enabledDelivered = false;
        c.m_started = false;
        c.m_startQueued = false;
        c.m_suspendedQueued = false;
        c.m_released = false;
        c.m_framePaused = false;
        c.m_inFrameList = false;
        c.m_routines = null;
        c.DetachSharedState();
        return c;
    }

    /// <summary>
    /// Runs on a copy made by cloning, before it is attached. The copy's fields are shallow, so a
    /// component that owns mutable engine state (a voice, a dynamic mesh) replaces it here with
    /// its own, or the copy and the original would drive one and the same thing.
    /// </summary>
    internal virtual void DetachSharedState()
    {
    }

    /// <summary>
    /// Runs on a copy made by cloning once the whole copy exists: points what the copy holds beyond its own fields of
    /// components (which are remapped for it) at the copy's objects, through the map from originals to copies.
    /// </summary>
    internal virtual void RemapCloned(IReadOnlyDictionary<object, object> map)
    {
    }

    public override string ToString() => m_owner is null ? GetType().Name : $"{GetType().Name} of '{m_owner.Name}'";
}
