/*
 * Holds a bool through the ValueVariable base, whose boxed setter throws for null or any non-bool
 * value.
 */
namespace Kerbside.Engine.Fsm;

/// <summary>A variable holding true or false.</summary>
public sealed class BoolVariable : ValueVariable<bool>
{
    public BoolVariable(string name, bool value = false) : base(name, value)
    {
    }

    public override VariableKind Kind => VariableKind.Bool;

    public override Variable Clone() => new BoolVariable(Name, Value);
}
