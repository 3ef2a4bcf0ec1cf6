/*
 * Holds an int through the ValueVariable base; a boxed float, long or null throws there instead.
 */
namespace Kerbside.Engine.Fsm;

/// <summary>A variable holding a 32-bit integer.</summary>
public sealed class IntVariable : ValueVariable<int>
{
    public IntVariable(string name, int value = 0) : base(name, value)
    {
    }

    public override VariableKind Kind => VariableKind.Int;

    public override Variable Clone() => new IntVariable(Name, Value);
}
