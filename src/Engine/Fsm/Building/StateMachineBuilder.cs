using System.Drawing;
using System.Numerics;

namespace Kerbside.Engine.Fsm;

/// <summary>
/// Builds a <see cref="StateMachineDefinition"/> in code. Mistakes in the calling code (a state
/// or variable declared twice, an action type or parameter that does not exist) throw at once;
/// mistakes in the graph (unknown targets, unreachable states, unset required parameters) are
/// validation texts, logged by <see cref="Build"/> and kept in <see cref="StateMachineDefinition.Problems"/>.
/// </summary>
public sealed class StateMachineBuilder
{
    private readonly string m_name;
    private readonly List<StateBuilder> m_states = [];
    private readonly List<TransitionDefinition> m_global = [];
    private readonly List<VariableDefinition> m_variables = [];
    private string? m_start;

    public StateMachineBuilder(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        m_name = name;
    }

    /// <summary>Declares the start state; without this call the first state declared is the start.</summary>
    public StateMachineBuilder StartState(string name)
    {
        m_start = name;
        return this;
    }

    /// <summary>Declares a state and lets <paramref name="build"/> add its actions and transitions.</summary>
    public StateMachineBuilder State(string name, Action<StateBuilder>? build = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (m_states.Any(s => s.Name == name))
            throw new ArgumentException($"State '{name}' is declared twice in machine '{m_name}'.", nameof(name));
        var state = new StateBuilder(name);
        build?.Invoke(state);
        m_states.Add(state);
        return this;
    }

    /// <summary>A transition taken on the event from whichever state is active.</summary>
    public StateMachineBuilder GlobalTransition(string eventName, string targetState)
    {
        m_global.Add(new TransitionDefinition(eventName, targetState));
        return this;
    }

    public StateMachineBuilder Variable(string name, VariableKind kind, object? initialValue = null)
    {
        if (m_variables.Any(v => v.Name == name))
            throw new ArgumentException($"Variable '{name}' is declared twice in machine '{m_name}'; names are unique across kinds.", nameof(name));
        m_variables.Add(new VariableDefinition(name, kind, initialValue));
        return this;
    }

    public StateMachineBuilder Bool(string name, bool value = false) => Variable(name, VariableKind.Bool, value);
    public StateMachineBuilder Int(string name, int value = 0) => Variable(name, VariableKind.Int, value);
    public StateMachineBuilder Float(string name, float value = 0) => Variable(name, VariableKind.Float, value);
    public StateMachineBuilder String(string name, string value = "") => Variable(name, VariableKind.String, value);
    public StateMachineBuilder SceneObject(string name) => Variable(name, VariableKind.SceneObject);
    public StateMachineBuilder Colour(string name, Colour value = default) => Variable(name, VariableKind.Colour, value);
    public StateMachineBuilder Vector2(string name, Vector2 value = default) => Variable(name, VariableKind.Vector2, value);
    public StateMachineBuilder Vector3(string name, Vector3 value = default) => Variable(name, VariableKind.Vector3, value);
    public StateMachineBuilder Quaternion(string name, Quaternion? value = null) => Variable(name, VariableKind.Quaternion, value ?? System.Numerics.Quaternion.Identity);
    public StateMachineBuilder Rect(string name, RectangleF value = default) => Variable(name, VariableKind.Rect, value);
    public StateMachineBuilder Object(string name) => Variable(name, VariableKind.ObjectReference);
    public StateMachineBuilder Material(string name) => Variable(name, VariableKind.Material);
    public StateMachineBuilder Texture(string name) => Variable(name, VariableKind.Texture);
    public StateMachineBuilder Event(string name, string value = "") => Variable(name, VariableKind.Event, value);
    public StateMachineBuilder StringArray(string name, params string[] value) => Variable(name, VariableKind.StringArray, value);

    /// <summary>Makes the definition and logs its validation texts, naming the machine.</summary>
    public StateMachineDefinition Build()
    {
        var start = m_start ?? (m_states.Count > 0 ? m_states[0].Name : string.Empty);
        var definition = new StateMachineDefinition(m_name, start, m_states.Select(s => s.Build()).ToList(), m_global.ToList(), m_variables.ToList());
        foreach (var problem in definition.Problems)
        {
            if (problem.Contains("cannot be reached", StringComparison.Ordinal)) Log.Warning($"State machine '{m_name}': {problem}");
            else Log.Error($"State machine '{m_name}': {problem}");
        }
        return definition;
    }
}
