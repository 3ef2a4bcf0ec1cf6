namespace Kerbside.Engine.Physics;

/// <summary>Collision shape kinds, in the order the narrowphase dispatches on.</summary>
public enum ShapeKind
{
    Sphere = 0,
    Capsule = 1,
    Box = 2,
    Mesh = 3,
}
