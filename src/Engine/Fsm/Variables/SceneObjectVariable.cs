/*
 * Holds a scene object reference or none; a clone refers to the same object.
 */
namespace Kerbside.Engine.Fsm;

/// <summary>A variable holding a scene object (or none).</summary>
public sealed class SceneObjectVariable : ValueVariable<SceneObject?>
{
    public SceneObjectVariable(string name, SceneObject? value = null) : base(name, value)
    {
    }

    public override VariableKind Kind => VariableKind.SceneObject;

    public override Variable Clone() => new SceneObjectVariable(Name, Value);

    /// <summary>
    /// Lets BoxedValue take null to clear the reference.
    /// </summary>
    protected override bool AcceptsNull => true;
}
