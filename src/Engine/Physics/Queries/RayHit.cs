using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A query hit: where, the surface normal there, how far along the query, which shape, and for a ray on a triangle
/// mesh which of its triangles (-1 otherwise).
/// </summary>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, PhysicsShape Shape, int Triangle = -1)
{
    public PhysicsBody? Body => Shape.Body;
}
