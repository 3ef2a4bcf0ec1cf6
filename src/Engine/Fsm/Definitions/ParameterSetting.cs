namespace Kerbside.Engine.Fsm;

/// <summary>How a definition sets one action parameter: a fixed value, or the name of a machine variable.</summary>
public sealed class ParameterSetting
{
    private ParameterSetting(string name, object? value, string? variableName)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Value = value;
        VariableName = variableName;
    }

    /// <summary>The parameter's name: the action's public field or property.</summary>
    public string Name { get; }

    /// <summary>The fixed value (already converted to the parameter's type), when not a variable.</summary>
    public object? Value { get; }

    /// <summary>The machine variable the parameter uses, or null for a fixed value.</summary>
    public string? VariableName { get; }

    public bool IsVariable => VariableName is not null;

    public static ParameterSetting Fixed(string name, object? value) => new(name, VariableValues.CopyIfMutable(value), null);

    public static ParameterSetting FromVariable(string name, string variableName)
    {
        ArgumentException.ThrowIfNullOrEmpty(variableName);
        return new(name, null, variableName);
    }

    public override string ToString() => IsVariable ? $"{Name} = variable {VariableName}" : $"{Name} = {VariableValues.Describe(Value)}";
}
