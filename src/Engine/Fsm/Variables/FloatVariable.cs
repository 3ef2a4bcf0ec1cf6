/*
 * Holds a float through the ValueVariable base; a boxed int or double is refused there, not
 * converted.
 */
namespace Kerbside.Engine.Fsm;

/// <summary>A variable holding a 32-bit float.</summary>
public sealed class FloatVariable : ValueVariable<float>
{
    public FloatVariable(string name, float value = 0f) : base(name, value)
    {
    }

    public override VariableKind Kind => VariableKind.Float;

    public override Variable Clone() => new FloatVariable(Name, Value);
}
