using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>A wheel's ground contact: where, the ground's normal and collider, and the suspension force (N).</summary>
public readonly record struct WheelHit(Vector3 Point, Vector3 Normal, Collider Collider, float Force, Vector3 ForwardDirection, Vector3 SidewaysDirection);
