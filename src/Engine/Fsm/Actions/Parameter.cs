namespace Kerbside.Engine.Fsm;

/// <summary>
/// An action parameter that is either a fixed value or a named variable of the running machine.
/// Reading <see cref="Value"/> reads the variable's current value each time; writing writes it.
/// </summary>
public sealed class Parameter<T> : IParameter
{
    private T m_fixed;
    private bool m_hasFixed;
    private Variable? m_variable;

    /// <summary>A parameter with no value (see <see cref="IsNone"/>).</summary>
    public Parameter()
    {
        m_fixed = EmptyValue();
    }

    public Parameter(T value)
    {
        m_fixed = value;
        m_hasFixed = true;
    }

    public static implicit operator Parameter<T>(T value) => new(value);

    /// <summary>True when the parameter was given neither a value nor a variable.</summary>
    public bool IsNone => m_variable is null && !m_hasFixed;

    public bool IsBound => m_variable is not null;

    /// <summary>The variable this parameter reads and writes, or null for a fixed value.</summary>
    public Variable? Variable => m_variable;

    public T Value
    {
        get
        {
            if (m_variable is null) return m_fixed;
            return m_variable.BoxedValue switch
            {
                T typed => typed,
                _ => EmptyValue(),
            };
        }
        set
        {
            if (m_variable is null)
            {
                m_fixed = value;
                m_hasFixed = true;
            }
            else
            {
                m_variable.BoxedValue = value;
            }
        }
    }

    Type IParameter.ValueType => typeof(T);

    void IParameter.SetFixed(object? value)
    {
        m_variable = null;
        m_fixed = value is T typed ? typed : EmptyValue();
        m_hasFixed = true;
    }

    void IParameter.Bind(Variable variable)
    {
        if (!VariableValues.CanBind(typeof(T), variable.Kind))
            throw new InvalidCastException($"A {typeof(T).Name} parameter cannot use the {variable.Kind} variable '{variable.Name}'.");
        m_variable = variable;
    }

    public override string ToString() => m_variable is not null ? "variable " + m_variable.Name : VariableValues.Describe(m_fixed);

    private static T EmptyValue() => typeof(T) == typeof(string) ? (T)(object)string.Empty : default!;
}
