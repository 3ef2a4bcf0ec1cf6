namespace Kerbside.Engine.Fsm;

/// <summary>
/// Base of every state-machine action. A state runs its actions in order: each enabled action
/// is entered when the state becomes active, updated once per frame until it finishes, and
/// exited when the machine leaves the state (finished or not). Instances belong to one machine
/// and live as long as it does, so an action may keep state across visits of its state.
/// </summary>
public abstract class StateMachineAction
{
    private StateMachineInstance? m_machine;
    private State? m_state;
    private List<RoutineHandle>? m_routines;

    /// <summary>The object carrying the machine; null for a machine run without one.</summary>
    public SceneObject? Owner => m_machine?.Owner;

    /// <summary>The machine running this action.</summary>
    public StateMachineInstance Machine => m_machine ?? throw new InvalidOperationException($"{DisplayName} is not part of a running machine yet.");

    /// <summary>The state this action belongs to.</summary>
    public State State => m_state ?? throw new InvalidOperationException($"{DisplayName} is not part of a running machine yet.");

    /// <summary>The action's active flag: a disabled action is skipped when its state is entered.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// For actions whose work can repeat: when set, the action does its work again every frame
    /// instead of finishing after the first time. Each action decides what that means for it.
    /// </summary>
    public bool EveryFrame { get; set; }

    /// <summary>Whether the action has finished in the current visit of its state.</summary>
    public bool Finished { get; private set; }

    /// <summary>Whether the action was entered in the current visit and has not finished.</summary>
    public bool IsRunning => Entered && !Finished;

    /// <summary>The name shown for this action in logs and validation texts.</summary>
    public string DisplayName => DisplayNameOverride ?? GetType().Name;

    internal string? DisplayNameOverride { get; set; }

    internal bool Entered { get; private set; }

    /// <summary>Called when the state is entered (in action order).</summary>
    protected virtual void OnEnter()
    {
    }

    /// <summary>Called every frame while the state is active and this action has not finished.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Called when the machine leaves the state, for every action entered in this visit.</summary>
    protected virtual void OnExit()
    {
    }

    /// <summary>A validation text for content authors (empty when all is well). May run without an owner.</summary>
    public virtual string ErrorCheck() => string.Empty;

    /// <summary>Marks the action done: it gets no more updates in this visit of its state.</summary>
    public void Finish() => Finished = true;

    /// <summary>Sends an event to the machine running this action; see <see cref="StateMachineInstance.SendEvent"/>.</summary>
    public bool SendEvent(string? eventName) => !string.IsNullOrEmpty(eventName) && Machine.SendEvent(eventName);

    /// <summary>Sends the event a parameter names (nothing when it names none).</summary>
    public bool SendEvent(Parameter<string>? eventName) => eventName is not null && SendEvent(eventName.Value);

    /// <summary>Logs an error on behalf of this action, naming the machine, the state and the action.</summary>
    public void LogError(string message) => Log.Error($"{Describe()}: {message}");

    /// <summary>"machine / state / action" for log lines.</summary>
    public string Describe() => $"{m_machine?.Name ?? "(no machine)"} / {m_state?.Name ?? "(no state)"} / {DisplayName}";

    internal void RunEnter() => OnEnter();

    internal void RunUpdate() => OnUpdate();

    internal void RunExit() => OnExit();

    /// <summary>
    /// Starts a frame-resumed routine on the machine's component for this action; it is stopped
    /// when the action's state is left. Returns null (and logs) when the machine has no running component.
    /// </summary>
    protected RoutineHandle? StartRoutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var host = m_machine?.Host;
        if (host is null || !host.IsActiveAndEnabled)
        {
            LogError("cannot start a routine: the machine is not running on an active component");
            return null;
        }
        var handle = host.StartRoutine(routine);
        (m_routines ??= []).Add(handle);
        return handle;
    }

    internal void Attach(StateMachineInstance machine, State state)
    {
        m_machine = machine;
        m_state = state;
    }

    internal void BeginVisit()
    {
        Finished = false;
        Entered = true;
    }

    internal void EndVisit()
    {
        Entered = false;
        if (m_routines is null || m_routines.Count == 0) return;
        var host = m_machine?.Host;
        foreach (var handle in m_routines) host?.StopRoutine(handle);
        m_routines.Clear();
    }

    public override string ToString() => DisplayName;
}
