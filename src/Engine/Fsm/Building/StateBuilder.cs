namespace Kerbside.Engine.Fsm;

/// <summary>Adds the actions and transitions of one state (see <see cref="StateMachineBuilder.State"/>).</summary>
public sealed class StateBuilder
{
    private readonly List<ActionBuilder> m_actions = [];
    private readonly List<TransitionDefinition> m_transitions = [];

    internal StateBuilder(string name) => Name = name;

    public string Name { get; }

    /// <summary>Appends an action of type <typeparamref name="T"/>; <paramref name="build"/> sets its parameters.</summary>
    public StateBuilder Action<T>(Action<ActionBuilder<T>>? build = null) where T : StateMachineAction, new()
    {
        var action = new ActionBuilder<T>();
        build?.Invoke(action);
        m_actions.Add(action);
        return this;
    }

    /// <summary>Appends an action of a type known only at run time (as when reading a saved machine).</summary>
    public StateBuilder Action(Type actionType, Action<ActionBuilder>? build = null)
    {
        var action = new ActionBuilder(actionType);
        build?.Invoke(action);
        m_actions.Add(action);
        return this;
    }

    /// <summary>On <paramref name="eventName"/> the machine moves from this state to <paramref name="targetState"/>.</summary>
    public StateBuilder Transition(string eventName, string targetState)
    {
        m_transitions.Add(new TransitionDefinition(eventName, targetState));
        return this;
    }

    /// <summary>The transition taken when every action of the state has finished.</summary>
    public StateBuilder OnFinished(string targetState) => Transition(StateMachineInstance.FinishedEvent, targetState);

    internal StateDefinition Build() => new(Name, m_actions.Select(a => a.Build()).ToList(), m_transitions.ToList());
}
