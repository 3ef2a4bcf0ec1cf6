namespace Kerbside.Engine.Fsm;

/// <summary>A variable holding the name of an event (empty for none).</summary>
public sealed class EventVariable : ValueVariable<string>
{
    public EventVariable(string name, string value = "") : base(name, value)
    {
    }

    public override VariableKind Kind => VariableKind.Event;

    public override Variable Clone() => new EventVariable(Name, Value);

    protected override bool AcceptsNull => true;

    protected override string Normalise(string value) => value ?? string.Empty;
}
