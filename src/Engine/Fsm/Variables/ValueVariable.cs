namespace Kerbside.Engine.Fsm;

/// <summary>Base of the variables whose value is a plain .NET value of one type.</summary>
public abstract class ValueVariable<T> : Variable
{
    private T m_value;

    protected ValueVariable(string name, T initial) : base(name) => m_value = initial;

    public T Value
    {
        get => m_value;
        set
        {
            m_value = Normalise(value);
            RaiseChanged();
        }
    }

    public override object? BoxedValue
    {
        get => m_value;
        set
        {
            if (value is T typed) Value = typed;
            else if (value is null && AcceptsNull) Value = default!;
            else throw WrongType(value);
        }
    }

    /// <summary>Whether a null write is taken (as the kind's empty value).</summary>
    protected virtual bool AcceptsNull => false;

    protected virtual T Normalise(T value) => value;
}
