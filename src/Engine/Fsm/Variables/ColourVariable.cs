/*
 * Holds a Colour through the ValueVariable base; null acceptance stays off, so a boxed null write
 * throws.
 */
namespace Kerbside.Engine.Fsm;

/// <summary>A variable holding a colour.</summary>
public sealed class ColourVariable : ValueVariable<Colour>
{
    public ColourVariable(string name, Colour value = default) : base(name, value)
    {
    }

    public override VariableKind Kind => VariableKind.Colour;

    public override Variable Clone() => new ColourVariable(Name, Value);
}
