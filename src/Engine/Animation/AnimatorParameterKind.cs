namespace Kerbside.Engine.Animation;

/// <summary>What a named animator parameter holds. A trigger is a flag that the transition it fires clears.</summary>
public enum AnimatorParameterKind
{
    Float,
    Int,
    Bool,
    Trigger,
}
