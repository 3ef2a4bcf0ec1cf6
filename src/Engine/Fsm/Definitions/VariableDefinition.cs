namespace Kerbside.Engine.Fsm;

/// <summary>A variable declared by a machine's definition: name, kind and the value each new machine starts with.</summary>
public sealed class VariableDefinition
{
    public VariableDefinition(string name, VariableKind kind, object? initialValue = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Kind = kind;
        // Made once here so that a wrong initial value fails where it is written.
        var probe = Variable.Create(name, kind);
        if (initialValue is not null) probe.BoxedValue = VariableValues.CopyIfMutable(initialValue);
        InitialValue = probe.BoxedValue;
    }

    public string Name { get; }

    public VariableKind Kind { get; }

    /// <summary>The starting value, already in the kind's own type (empty text rather than null, and so on).</summary>
    public object? InitialValue { get; }

    public Variable CreateVariable()
    {
        var variable = Variable.Create(Name, Kind);
        variable.BoxedValue = VariableValues.CopyIfMutable(InitialValue);
        return variable;
    }
}
