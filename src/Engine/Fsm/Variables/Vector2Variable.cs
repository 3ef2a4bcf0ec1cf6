/*
 * Ties a Vector2 to its kind; Clone passes on the current name and value, and the struct is
 * copied.
 */
using System.Numerics;

namespace Kerbside.Engine.Fsm;

/// <summary>A variable holding a 2D vector.</summary>
public sealed class Vector2Variable : ValueVariable<Vector2>
{
    public Vector2Variable(string name, Vector2 value = default) : base(name, value)
    {
    }

    public override VariableKind Kind => VariableKind.Vector2;

    public override Variable Clone() => new Vector2Variable(Name, Value);
}
