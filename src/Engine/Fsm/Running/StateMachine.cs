namespace Kerbside.Engine.Fsm;

/// <summary>
/// A state machine on a scene object. It starts (enters its start state) when its object is
/// first active with a definition; deactivating the object or disabling the component pauses
/// it where it is, and reactivating resumes it. A definition given to a machine that is already
/// active starts it at its first frame or first event, so that variables can be set in between.
/// </summary>
public sealed class StateMachine : Component
{
    private StateMachineDefinition? m_definition;
    private StateMachineInstance? m_instance;
    private bool m_startPending;

    /// <summary>The definition the machine runs. Changing it stops the running machine (its actions are exited) and makes a new one.</summary>
    public StateMachineDefinition? Definition
    {
        get => m_definition;
        set
        {
            if (ReferenceEquals(value, m_definition) && OwnInstance() is not null) return;
            Mine()?.Stop();
            m_instance = null;
            m_definition = value;
            if (value is null) return;
            MakeInstance(null);
            m_startPending = IsActiveAndEnabled;
        }
    }

    /// <summary>The running logic; null without a definition.</summary>
    public StateMachineInstance? Instance => OwnInstance();

    /// <summary>The machine's variables. Needs a definition.</summary>
    public VariableSet Variables => Require().Variables;

    /// <summary>The definition's name; empty without one.</summary>
    public string MachineName => m_definition?.Name ?? string.Empty;

    /// <summary>The active state's name; empty before the machine has started.</summary>
    public string ActiveStateName => OwnInstance()?.ActiveStateName ?? string.Empty;

    public bool IsStarted => OwnInstance()?.IsStarted ?? false;

    /// <summary>Started, and paused because the object is inactive or the component disabled.</summary>
    public bool IsPaused => OwnInstance() is { IsStarted: true, IsPaused: true };

    public IReadOnlyList<string> ActiveStateEventNames => OwnInstance()?.ActiveStateEventNames ?? [];

    public IReadOnlyList<string> GlobalEventNames => OwnInstance()?.GlobalEventNames ?? [];

    /// <summary>
    /// Sends an event; returns whether the active state or a global transition handles it.
    /// A paused machine, or one without a definition, ignores it and returns false.
    /// </summary>
    public bool SendEvent(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        return StartIfPending()?.SendEvent(eventName) ?? false;
    }

    /// <summary>Moves to the named state; false for an unknown state or a paused machine.</summary>
    public bool SetState(string stateName) => StartIfPending()?.SetState(stateName) ?? false;

    /// <summary>Sends the event to every machine in the loaded scenes; returns how many handled it.</summary>
    public static int BroadcastEvent(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var handled = 0;
        foreach (var machine in SceneObject.FindAll<StateMachine>(includeInactive: true))
            if (machine.IsAlive() && machine.SendEvent(eventName)) handled++;
        return handled;
    }

    protected override void OnCreated()
    {
        // A cloned component shares its original's instance until it makes its own here.
        if (m_instance is not null && m_instance.Host != this) MakeInstance(m_instance.Variables);
    }

    protected override void OnEnabled()
    {
        var instance = OwnInstance();
        if (instance is null) return;
        if (instance.IsStarted)
        {
            instance.Resume();
            return;
        }
        m_startPending = false;
        instance.Start();
    }

    protected override void OnDisabled() => Mine()?.Pause();

    protected override void OnFrame() => StartIfPending()?.Update();

    protected override void OnDestroyed() => Mine()?.Stop();

    public override string ToString() => $"state machine {MachineName} [{ActiveStateName}] of '{(IsDestroyed ? "(destroyed)" : Name)}'";

    private StateMachineInstance? StartIfPending()
    {
        var instance = OwnInstance();
        if (instance is null) return null;
        if (m_startPending && IsActiveAndEnabled)
        {
            m_startPending = false;
            instance.Start();
        }
        return instance;
    }

    private StateMachineInstance? OwnInstance()
    {
        if (m_instance is not null && m_instance.Host != this) MakeInstance(m_instance.Variables);
        return m_instance;
    }

    // The instance only when it is this component's own (a fresh clone still holds its original's).
    private StateMachineInstance? Mine() => m_instance is not null && m_instance.Host == this ? m_instance : null;

    private StateMachineInstance Require() =>
        OwnInstance() ?? throw new InvalidOperationException($"The state machine on '{Name}' has no definition yet; assign Definition first.");

    private void MakeInstance(VariableSet? copyFrom)
    {
        var instance = new StateMachineInstance(m_definition!, SceneObject) { Host = this };
        if (copyFrom is not null)
        {
            foreach (var v in copyFrom.All)
            {
                var mine = instance.Variables.Find(v.Name);
                if (mine is not null && mine.Kind == v.Kind) mine.BoxedValue = VariableValues.CopyIfMutable(v.BoxedValue);
            }
        }
        m_instance = instance;
    }
}
