namespace Kerbside.Engine.Fsm;

/// <summary>A named state: the actions it runs, in order, and its transitions (event to state).</summary>
public sealed class StateDefinition
{
    internal StateDefinition(string name, IReadOnlyList<ActionDefinition> actions, IReadOnlyList<TransitionDefinition> transitions)
    {
        Name = name;
        Actions = actions;
        Transitions = transitions;
    }

    public string Name { get; }

    public IReadOnlyList<ActionDefinition> Actions { get; }

    public IReadOnlyList<TransitionDefinition> Transitions { get; }

    /// <summary>The transition this state takes on the event, or null.</summary>
    public TransitionDefinition? FindTransition(string eventName) => Transitions.FirstOrDefault(t => t.EventName == eventName);
}
