/*
 * Ties a Vector3 to its kind; Clone builds a new variable, so setting its Value leaves this one
 * unchanged.
 */
using System.Numerics;

namespace Kerbside.Engine.Fsm;

/// <summary>A variable holding a 3D vector.</summary>
public sealed class Vector3Variable : ValueVariable<Vector3>
{
    public Vector3Variable(string name, Vector3 value = default) : base(name, value)
    {
    }

    public override VariableKind Kind => VariableKind.Vector3;

    public override Variable Clone() => new Vector3Variable(Name, Value);
}
