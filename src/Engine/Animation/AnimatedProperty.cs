namespace Kerbside.Engine.Animation;

/// <summary>A transform property a clip curve drives: local position, local Euler angles (degrees) or local scale, per axis.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    RotationX,
    RotationY,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,
}
