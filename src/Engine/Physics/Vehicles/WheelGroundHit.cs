using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>Where a wheel touches the ground this step, and the suspension force it pushes with (newtons).</summary>
public readonly record struct WheelGroundHit(Vector3 Point, Vector3 Normal, PhysicsShape Shape, float Force, Vector3 ForwardDirection, Vector3 SidewaysDirection)
{
    public PhysicsBody? Body => Shape.Body;
}
