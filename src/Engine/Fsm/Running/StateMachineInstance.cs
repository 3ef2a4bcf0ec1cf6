namespace Kerbside.Engine.Fsm;

/// <summary>
/// The running logic of one state machine, driven by explicit calls: <see cref="Start"/>,
/// <see cref="Update"/> once per frame, <see cref="SendEvent"/>, <see cref="SetState"/>.
/// The <see cref="StateMachine"/> component drives one of these from the frame loop.
/// </summary>
/// <remarks>
/// Order within a step: leaving a state calls OnExit on every action entered in that visit, in
/// action order; then the new state's enabled actions get OnEnter in order. Updates of the new
/// state start on the next <see cref="Update"/>. An event sent while an action is running is
/// taken as soon as that action's call returns; the remaining actions of the state that was
/// left are not called. When every entered action has finished, the state is sent
/// <see cref="FinishedEvent"/> once per visit.
/// </remarks>
public sealed class StateMachineInstance
{
    /// <summary>The event a state is sent when all its actions have finished.</summary>
    public const string FinishedEvent = "FINISHED";

    /// <summary>
    /// Transitions allowed within one step (one update, event or state change from outside).
    /// A graph whose states hand on to each other at once in a cycle would otherwise never
    /// return to the frame loop.
    /// </summary>
    public const int MaxTransitionsPerStep = 100;

    private readonly List<State> m_states;
    private readonly Dictionary<string, State> m_byName;
    private readonly Queue<Pending> m_pending = new();
    private State? m_active;
    private int m_visit;
    private bool m_finishedSent;
    private int m_busy;
    private bool m_exiting;
    private int m_depth;
    private int m_transitionsThisStep;
    private bool m_halted;

    public StateMachineInstance(StateMachineDefinition definition, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(definition);
        Definition = definition;
        Owner = owner;
        Variables = new VariableSet(definition.Variables);
        m_states = [];
        foreach (var stateDefinition in definition.States)
        {
            var actions = new List<StateMachineAction>();
            foreach (var actionDefinition in stateDefinition.Actions)
            {
                try
                {
                    actions.Add(actionDefinition.Instantiate(Variables));
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    Log.Error($"State machine '{definition.Name}', state '{stateDefinition.Name}': action {actionDefinition.ActionType.Name} could not be created and is left out ({ex.GetType().Name}: {ex.Message})");
                }
            }
            var state = new State(this, stateDefinition, actions);
            foreach (var action in actions) action.Attach(this, state);
            m_states.Add(state);
        }
        m_byName = m_states.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }

    public StateMachineDefinition Definition { get; }

    public string Name => Definition.Name;

    public SceneObject? Owner { get; }

    /// <summary>The component running this machine, when a component does.</summary>
    public StateMachine? Host { get; internal set; }

    public VariableSet Variables { get; }

    public IReadOnlyList<State> States => m_states;

    /// <summary>The active state; null before the machine has started.</summary>
    public State? ActiveState => m_active;

    /// <summary>The active state's name; empty before the machine has started.</summary>
    public string ActiveStateName => m_active?.Name ?? string.Empty;

    public bool IsStarted { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Started and not paused: takes events and updates.</summary>
    public bool IsRunning => IsStarted && !IsPaused;

    /// <summary>Raised after each change of state, with the machine, the state left (null at start) and the state entered.</summary>
    public event Action<StateMachineInstance, State?, State>? StateChanged;

    /// <summary>The event names of the active state's transitions, in order (empty before start).</summary>
    public IReadOnlyList<string> ActiveStateEventNames => m_active?.Transitions.Select(t => t.EventName).ToList() ?? [];

    /// <summary>The event names of the machine's global transitions, in order.</summary>
    public IReadOnlyList<string> GlobalEventNames => Definition.GlobalTransitions.Select(t => t.EventName).ToList();

    public State? FindState(string name) => name is not null && m_byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>Enters the start state. Does nothing when already started.</summary>
    public void Start()
    {
        if (IsStarted) return;
        Step(() =>
        {
            IsStarted = true;
            var start = FindState(Definition.StartState);
            if (start is null)
            {
                Log.Error($"State machine '{Name}' cannot start: its start state '{Definition.StartState}' does not exist");
                return;
            }
            Enter(start);
        });
    }

    /// <summary>Stops updates and events; the active state and its actions stay as they are.</summary>
    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    /// <summary>Leaves the active state (its actions are exited) and returns to not started.</summary>
    public void Stop()
    {
        if (!IsStarted) return;
        Step(() =>
        {
            ExitActive();
            m_active = null;
            m_pending.Clear();
            IsStarted = false;
        });
    }

    /// <summary>One frame: updates the active state's running actions in order.</summary>
    public void Update()
    {
        if (!IsRunning || m_active is null) return;
        // Runs every frame for every machine: no closure here.
        BeginStep();
        try
        {
            var visit = m_visit;
            var actions = m_active.Actions;
            for (var i = 0; i < actions.Count; i++)
            {
                var action = actions[i];
                if (!action.Enabled || !action.IsRunning) continue;
                Call(action, Phase.Update);
                if (visit != m_visit || m_halted) return;
            }
            CheckFinished(visit);
        }
        finally
        {
            m_depth--;
        }
    }

    /// <summary>Whether the active state or a global transition takes this event.</summary>
    public bool HandlesEvent(string eventName) => Target(eventName, log: false, out _);

    /// <summary>
    /// Sends an event. Returns whether the active state (first) or a global transition handles
    /// it. A machine that is not running ignores events and returns false.
    /// </summary>
    public bool SendEvent(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (!IsRunning) return false;
        var handled = Target(eventName, log: false, out _);
        Step(() =>
        {
            m_pending.Enqueue(new Pending(eventName, null));
            if (m_busy == 0 && !m_exiting) Drain();
        });
        return handled;
    }

    /// <summary>
    /// Moves to the named state whatever the transitions say (leaving and re-entering it when it
    /// is already active). A machine that has not started starts there. Returns false, changing
    /// nothing, for an unknown name or a paused machine.
    /// </summary>
    public bool SetState(string stateName)
    {
        var target = FindState(stateName);
        if (target is null || IsPaused) return false;
        Step(() =>
        {
            if (!IsStarted)
            {
                IsStarted = true;
                Enter(target);
                return;
            }
            m_pending.Enqueue(new Pending(null, target));
            if (m_busy == 0 && !m_exiting) Drain();
        });
        return true;
    }

    /// <summary>The actions' own validation texts, asked now that they have an owner and a machine.</summary>
    public IReadOnlyList<string> CheckActions()
    {
        var texts = new List<string>();
        foreach (var state in m_states)
            foreach (var action in state.Actions)
            {
                var text = action.ErrorCheck();
                if (!string.IsNullOrEmpty(text)) texts.Add($"{action.Describe()}: {text}");
            }
        return texts;
    }

    /// <summary>The definition as JSON, with the variables' current values as their starting values.</summary>
    public string SaveJson() => StateMachineJson.Write(Definition, Variables, ActiveStateName);

    public override string ToString() => $"{Name} [{ActiveStateName}]";

    private bool Target(string eventName, bool log, out State? target)
    {
        target = null;
        var transition = m_active?.Definition.FindTransition(eventName)
            ?? Definition.GlobalTransitions.FirstOrDefault(t => t.EventName == eventName);
        if (transition is null) return false;
        target = FindState(transition.TargetState);
        if (target is null && log)
            Log.Error($"State machine '{Name}': event '{eventName}' in state '{ActiveStateName}' leads to unknown state '{transition.TargetState}'; staying");
        return true;
    }

    private void BeginStep()
    {
        if (m_depth++ == 0)
        {
            m_transitionsThisStep = 0;
            m_halted = false;
        }
    }

    private void Step(Action body)
    {
        BeginStep();
        try
        {
            body();
        }
        finally
        {
            m_depth--;
        }
    }

    private void Drain()
    {
        while (!m_halted && m_pending.TryDequeue(out var pending))
        {
            var target = pending.Target;
            if (target is null && pending.Event is not null && m_active is not null) Target(pending.Event, log: true, out target);
            if (target is null) continue;
            // The first event that moves the machine wins; others sent in the same call were
            // meant for the state being left.
            m_pending.Clear();
            Transition(target);
            return;
        }
    }

    private void Transition(State target)
    {
        if (++m_transitionsThisStep > MaxTransitionsPerStep)
        {
            if (!m_halted)
                Log.Error($"State machine '{Name}' made more than {MaxTransitionsPerStep} transitions in one step; it stays in '{ActiveStateName}' until the next frame");
            m_halted = true;
            m_pending.Clear();
            return;
        }
        ExitActive();
        Enter(target);
    }

    private void ExitActive()
    {
        if (m_active is null) return;
        m_exiting = true;
        try
        {
            foreach (var action in m_active.Actions)
            {
                if (!action.Entered) continue;
                Call(action, Phase.Exit);
                action.EndVisit();
            }
        }
        finally
        {
            m_exiting = false;
        }
        // Events sent while leaving were meant for the state that is gone.
        m_pending.Clear();
    }

    private void Enter(State state)
    {
        var previous = m_active;
        m_active = state;
        var visit = ++m_visit;
        m_finishedSent = false;
        foreach (var action in state.Actions) action.EndVisit();
        if (StateChanged is { } changed)
        {
            try
            {
                changed(this, previous, state);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error($"State machine '{Name}': a listener of the change to '{state.Name}' failed: {ex.GetType().Name}: {ex.Message}");
                Log.Exception(ex);
            }
        }
        if (visit != m_visit) return;
        foreach (var action in state.Actions)
        {
            if (!action.Enabled) continue;
            action.BeginVisit();
            Call(action, Phase.Enter);
            if (visit != m_visit || m_halted) return;
        }
        CheckFinished(visit);
    }

    private void CheckFinished(int visit)
    {
        if (visit != m_visit || m_finishedSent || m_active is null) return;
        // Every frame: by index, as the list is an interface and its enumerator would be boxed.
        var actions = m_active.Actions;
        for (var i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            if (action.Entered && action.Enabled && !action.Finished) return;
        }
        m_finishedSent = true;
        m_pending.Enqueue(new Pending(FinishedEvent, null));
        Drain();
    }

    private void Call(StateMachineAction action, Phase phase)
    {
        m_busy++;
        try
        {
            switch (phase)
            {
                case Phase.Enter: action.RunEnter(); break;
                case Phase.Update: action.RunUpdate(); break;
                default: action.RunExit(); break;
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A broken action must not take the frame loop down; it counts as finished so that
            // the state can still move on.
            Log.Error($"{action.Describe()}: {phase} failed: {ex.GetType().Name}: {ex.Message}");
            Log.Exception(ex);
            action.Finish();
        }
        finally
        {
            m_busy--;
        }
        if (m_busy == 0 && !m_exiting && m_pending.Count > 0) Drain();
    }

    private enum Phase
    {
        Enter,
        Update,
        Exit,
    }

    private readonly record struct Pending(string? Event, State? Target);
}
