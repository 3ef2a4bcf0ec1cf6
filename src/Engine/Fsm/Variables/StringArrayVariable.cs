namespace Kerbside.Engine.Fsm;

/// <summary>A variable holding an array of texts; null is stored as an empty array.</summary>
public sealed class StringArrayVariable : ValueVariable<string[]>
{
    public StringArrayVariable(string name, string[]? value = null) : base(name, value ?? [])
    {
    }

    public override VariableKind Kind => VariableKind.StringArray;

    // A copy, so that two machines made from one definition never share one array.
    public override Variable Clone() => new StringArrayVariable(Name, [.. Value]);

    protected override bool AcceptsNull => true;

    protected override string[] Normalise(string[] value) => value ?? [];
}
