namespace Kerbside.Engine.Fsm;

/// <summary>The kinds of value a state-machine variable can hold.</summary>
public enum VariableKind
{
    Bool,
    Int,
    Float,
    String,
    SceneObject,
    Colour,
    Vector2,
    Vector3,
    Quaternion,
    Rect,
    ObjectReference,
    Material,
    Texture,
    Event,
    StringArray,
}
