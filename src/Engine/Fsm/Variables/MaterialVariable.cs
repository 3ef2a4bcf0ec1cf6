namespace Kerbside.Engine.Fsm;

/// <summary>A variable holding a material. Any object is accepted, so content can carry whatever the renderer calls a material.</summary>
public sealed class MaterialVariable : ValueVariable<object?>
{
    public MaterialVariable(string name, object? value = null) : base(name, value)
    {
    }

    public override VariableKind Kind => VariableKind.Material;

    public override Variable Clone() => new MaterialVariable(Name, Value);

    protected override bool AcceptsNull => true;

    /// <summary>The value as a <typeparamref name="T"/>, or null when it holds something else or nothing.</summary>
    public T? As<T>() where T : class => Value as T;
}
