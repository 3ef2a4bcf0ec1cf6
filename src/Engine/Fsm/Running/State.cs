namespace Kerbside.Engine.Fsm;

/// <summary>A state of a running machine, with its own action instances.</summary>
public sealed class State
{
    internal State(StateMachineInstance machine, StateDefinition definition, IReadOnlyList<StateMachineAction> actions)
    {
        Machine = machine;
        Definition = definition;
        Actions = actions;
    }

    public string Name => Definition.Name;

    public StateMachineInstance Machine { get; }

    public StateDefinition Definition { get; }

    /// <summary>Every action of the state, in order, enabled or not.</summary>
    public IReadOnlyList<StateMachineAction> Actions { get; }

    /// <summary>The actions entered in the current visit that have not finished.</summary>
    public IEnumerable<StateMachineAction> RunningActions => Actions.Where(a => a.IsRunning);

    /// <summary>Whether an action other than <paramref name="action"/> is still running in this visit (without allocating).</summary>
    public bool AnyRunningExcept(StateMachineAction? action)
    {
        for (var i = 0; i < Actions.Count; i++)
            if (Actions[i] != action && Actions[i].IsRunning) return true;
        return false;
    }

    public IReadOnlyList<TransitionDefinition> Transitions => Definition.Transitions;

    public bool IsActive => Machine.ActiveState == this;

    public override string ToString() => Name;
}
