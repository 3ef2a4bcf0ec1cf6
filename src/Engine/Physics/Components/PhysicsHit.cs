using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>A query hit against the scene's colliders.</summary>
public readonly record struct PhysicsHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Rigidbody? Body => Collider.AttachedBody;

    public Transform Transform => Collider.Transform;

    internal static bool From(in RayHit hit, out PhysicsHit result)
    {
        if (hit.Shape?.Owner is Collider c)
        {
            result = new PhysicsHit(hit.Point, hit.Normal, hit.Distance, c);
            return true;
        }
        result = default;
        return false;
    }
}
