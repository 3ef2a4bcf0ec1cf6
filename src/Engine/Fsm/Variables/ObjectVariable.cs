namespace Kerbside.Engine.Fsm;

/// <summary>A variable holding a reference to any engine or game object.</summary>
public sealed class ObjectVariable : ValueVariable<object?>
{
    public ObjectVariable(string name, object? value = null) : base(name, value)
    {
    }

    public override VariableKind Kind => VariableKind.ObjectReference;

    public override Variable Clone() => new ObjectVariable(Name, Value);

    protected override bool AcceptsNull => true;

    /// <summary>The value as a <typeparamref name="T"/>, or null when it holds something else or nothing.</summary>
    public T? As<T>() where T : class => Value as T;
}
