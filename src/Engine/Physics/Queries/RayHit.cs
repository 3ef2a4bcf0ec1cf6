using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>A query hit: where, the surface normal there, how far along the query, and which shape.</summary>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, PhysicsShape Shape)
{
    public PhysicsBody? Body => Shape.Body;
}
