using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>A query hit against the scene's colliders; a ray on a mesh collider also names the triangle it met.</summary>
public readonly record struct PhysicsHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider, int TriangleIndex = -1)
{
    public Rigidbody? Body => Collider.AttachedBody;

    public Transform Transform => Collider.Transform;

    internal static bool From(in RayHit hit, out PhysicsHit result)
    {
        if (hit.Shape?.Owner is Collider c)
        {
            result = new PhysicsHit(hit.Point, hit.Normal, hit.Distance, c, hit.Triangle);
            return true;
        }
        result = default;
        return false;
    }

    /// <summary>The corners of the triangle a ray met on a mesh collider, in world space as the collider stands now.</summary>
    public bool TryGetTriangle(out Vector3 a, out Vector3 b, out Vector3 c)
    {
        if (TriangleIndex >= 0 && Collider?.ShapeIfMade is MeshShape mesh && TriangleIndex < mesh.Mesh.TriangleCount)
        {
            mesh.Mesh.GetTriangle(TriangleIndex, out a, out b, out c);
            a = mesh.ToWorld(a);
            b = mesh.ToWorld(b);
            c = mesh.ToWorld(c);
            return true;
        }
        a = b = c = default;
        return false;
    }
}
