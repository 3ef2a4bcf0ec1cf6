/*
 * Answers ray, sphere and nearest-point queries against a triangle mesh by turning each one into
 * the mesh's own frame, handing it to the mesh's BVH and turning the result back to world space.
 * The pose only rotates and shifts, so distances and radii carry over unscaled. The sphere and
 * nearest-point queries pass a struct visitor by reference and read the answer from its fields
 * once the query returns. The conversions read the stored world pose, so UpdatePose must have run
 * since the last move.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>Static triangle mesh geometry (roads, buildings). Triangles collide from both sides.</summary>
public sealed class MeshShape : PhysicsShape
{
    public MeshShape(TriangleMesh mesh) : base(ShapeKind.Mesh)
    {
        Mesh = mesh ?? throw new ArgumentNullException(nameof(mesh));
    }

    public TriangleMesh Mesh { get; }

    /// <summary>
    /// Zero volume makes PhysicsBody leave the mesh out of its centre of mass and inertia sums, so
    /// LocalInertia adds nothing there either.
    /// </summary>
    public override float Volume => 0f;

    protected override Aabb ComputeBounds()
    {
        var b = Mesh.Bounds;
        return Aabb.FromOrientedBox(ToWorld(b.Centre), WorldRotation, b.Extents);
    }

    internal override Vector3 LocalInertia(float mass) => Vector3.Zero;

    internal override bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal) =>
        Raycast(origin, dir, maxDistance, out distance, out normal, out _);

    /// <summary>The ray test that also says which triangle it met.</summary>
    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        bool hit = Mesh.Bvh.Raycast(ToLocal(origin), ToLocalDirection(dir), maxDistance, out distance, out var n, out triangle);
        normal = ToWorldDirection(n);
        return hit;
    }

    internal override bool SphereCast(Vector3 origin, float radius, Vector3 dir, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        var o = ToLocal(origin);
        var d = ToLocalDirection(dir);
        // Nothing lies beyond the far side of the mesh's bounds.
        var bounds = Mesh.Bounds;
        // Caps the sweep so that an endless maxDistance still gives a finite box. Starting 10 from
        // the centre with extents (3, 4, 0) and radius 1, reach is at most 10 + 5 + 1 = 16.
        float reach = MathF.Min(maxDistance, Vector3.Distance(o, bounds.Centre) + bounds.Extents.Length() + radius);
        var box = new Aabb(Vector3.Min(o, o + d * reach), Vector3.Max(o, o + d * reach)).Expanded(radius);
        var visitor = new SphereCastVisitor { Origin = o, Dir = d, Radius = radius, Best = reach };
        Mesh.Bvh.Query(box, ref visitor);
        // On a miss these are no contact: distance is reach, the normal is zero and the point is
        // the shape's world position. Callers must go by the return value.
        distance = visitor.Best;
        normal = ToWorldDirection(visitor.Normal);
        point = ToWorld(visitor.Point);
        return visitor.Hit;
    }

    internal override bool OverlapsSphere(Vector3 centre, float radius)
    {
        var c = ToLocal(centre);
        var visitor = new OverlapVisitor { Centre = c, Radius2 = radius * radius };
        Mesh.Bvh.Query(new Aabb(c - new Vector3(radius), c + new Vector3(radius)), ref visitor);
        return visitor.Hit;
    }

    /// <summary>Nearest surface point within 1 m of p; p itself when no triangle is that close.</summary>
    internal override Vector3 ClosestPoint(Vector3 p)
    {
        var c = ToLocal(p);
        // Best2 is a squared distance and matches the 1 m half-size of the query box; starting
        // Nearest at c hands the query point back when nothing is nearer.
        var visitor = new NearestVisitor { Centre = c, Best2 = 1f, Nearest = c };
        Mesh.Bvh.Query(new Aabb(c - Vector3.One, c + Vector3.One), ref visitor);
        return ToWorld(visitor.Nearest);
    }

    private struct OverlapVisitor : ITriangleVisitor
    {
        public Vector3 Centre;
        public float Radius2;
        public bool Hit;

        public bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c)
        {
            if (Vector3.DistanceSquared(ClosestPoints.OnTriangle(Centre, a, b, c), Centre) <= Radius2)
            {
                // One touching triangle settles the answer, so this visit returns false, where the
                // other visitors return true to compare further triangles.
                Hit = true;
                return false;
            }
            return true;
        }
    }

    private struct NearestVisitor : ITriangleVisitor
    {
        public Vector3 Centre;
        public float Best2;
        public Vector3 Nearest;

        public bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c)
        {
            var q = ClosestPoints.OnTriangle(Centre, a, b, c);
            float d2 = Vector3.DistanceSquared(q, Centre);
            if (d2 < Best2)
            {
                Best2 = d2;
                Nearest = q;
            }
            return true;
        }
    }

    private struct SphereCastVisitor : ITriangleVisitor
    {
        public Vector3 Origin;
        public Vector3 Dir;
        public float Radius;
        public float Best;
        public bool Hit;
        public Vector3 Normal;
        public Vector3 Point;

        public bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c)
        {
            // Best is also the limit passed to the sweep, so it tightens with each hit. The first
            // hit counts even at exactly the limit; later ones must be strictly nearer, so a tie
            // keeps the earlier triangle.
            if (TriangleSweep.Sphere(Origin, Radius, Dir, a, b, c, Best, out float t, out var n, out var p) && (t < Best || !Hit))
            {
                Hit = true;
                Best = t;
                Normal = n;
                Point = p;
            }
            return true;
        }
    }
}
