namespace Kerbside.Engine.Fsm;

/// <summary>A variable holding text; null is stored as empty text.</summary>
public sealed class StringVariable : ValueVariable<string>
{
    public StringVariable(string name, string value = "") : base(name, value)
    {
    }

    public override VariableKind Kind => VariableKind.String;

    public override Variable Clone() => new StringVariable(Name, Value);

    protected override bool AcceptsNull => true;

    protected override string Normalise(string value) => value ?? string.Empty;
}
