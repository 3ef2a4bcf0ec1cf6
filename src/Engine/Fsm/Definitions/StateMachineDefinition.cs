namespace Kerbside.Engine.Fsm;

/// <summary>
/// A state machine as content describes it: states, start state, global transitions and
/// variables. Never changed once built; every running machine made from it has its own
/// variables and action instances. Built with <see cref="StateMachineBuilder"/> or read from JSON.
/// </summary>
public sealed class StateMachineDefinition
{
    private readonly Dictionary<string, StateDefinition> m_states;

    internal StateMachineDefinition(string name, string startState, IReadOnlyList<StateDefinition> states,
        IReadOnlyList<TransitionDefinition> globalTransitions, IReadOnlyList<VariableDefinition> variables)
    {
        Name = name;
        StartState = startState;
        States = states;
        GlobalTransitions = globalTransitions;
        Variables = variables;
        m_states = states.ToDictionary(s => s.Name, StringComparer.Ordinal);
        Problems = DefinitionValidator.Check(this);
    }

    public string Name { get; }

    public string StartState { get; }

    public IReadOnlyList<StateDefinition> States { get; }

    public IReadOnlyList<TransitionDefinition> GlobalTransitions { get; }

    public IReadOnlyList<VariableDefinition> Variables { get; }

    /// <summary>Validation texts (unknown targets, unreachable states, missing parameters); empty when all is well.</summary>
    public IReadOnlyList<string> Problems { get; }

    public StateDefinition? FindState(string name) => name is not null && m_states.TryGetValue(name, out var s) ? s : null;

    public VariableDefinition? FindVariable(string name) => Variables.FirstOrDefault(v => v.Name == name);

    /// <summary>Every event name the definition uses, global transitions first, without repeats.</summary>
    public IReadOnlyList<string> EventNames =>
        GlobalTransitions.Select(t => t.EventName)
            .Concat(States.SelectMany(s => s.Transitions).Select(t => t.EventName))
            .Distinct(StringComparer.Ordinal).ToList();

    public override string ToString() => $"state machine {Name} ({States.Count} states)";
}
