namespace Kerbside.Engine.Physics;

/// <summary>How a wheel finds the ground: a ray from its mount, or the wheel's own sphere swept down.</summary>
public enum WheelCast
{
    Ray,
    Sphere,
}
