using System.Numerics;

namespace Kerbside.Engine.Fsm;

/// <summary>A variable holding a rotation (identity when made empty).</summary>
public sealed class QuaternionVariable : ValueVariable<Quaternion>
{
    public QuaternionVariable(string name, Quaternion? value = null) : base(name, value ?? Quaternion.Identity)
    {
    }

    public override VariableKind Kind => VariableKind.Quaternion;

    public override Variable Clone() => new QuaternionVariable(Name, Value);
}
