/*
 * Implements a solid box, centred on the shape's position, for bounds, inertia and queries.
 * Queries are moved into the box's local space, where its faces line up with the axes, and the
 * results are turned back to world space. Distances pass through unchanged, which relies on the
 * conversion keeping lengths. The sphere sweep is the involved part: it treats the target as a box
 * with rounded edges and corners.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

public sealed class BoxShape : PhysicsShape
{
    private Vector3 m_halfExtents;

    public BoxShape(Vector3 size) : base(ShapeKind.Box)
    {
        Size = size;
    }

    public BoxShape() : this(Vector3.One)
    {
    }

    /// <summary>Full edge lengths.</summary>
    public Vector3 Size
    {
        get => m_halfExtents * 2f;
        set
        {
            // NaN fails the comparisons, and an infinite edge makes the sum infinite, so one
            // finiteness test covers all three.
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f) || !float.IsFinite(value.X + value.Y + value.Z))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box needs positive finite edge lengths.");
            }
            m_halfExtents = value * 0.5f;
            GeometryChanged();
        }
    }

    public Vector3 HalfExtents => m_halfExtents;

    public override float Volume => 8f * m_halfExtents.X * m_halfExtents.Y * m_halfExtents.Z;

    protected override Aabb ComputeBounds() => Aabb.FromOrientedBox(WorldPosition, WorldRotation, m_halfExtents);

    /// <summary>
    /// Each axis sums the squares of the other two edges, times mass / 12. A box of size (1, 2, 3)
    /// and mass 12 gives (13, 10, 5).
    /// </summary>
    internal override Vector3 LocalInertia(float mass)
    {
        var s = Size;
        return new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y) * (mass / 12f);
    }

    internal override bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        bool hit = RayTests.Box(ToLocal(origin), ToLocalDirection(dir), m_halfExtents, maxDistance, out distance, out var n);
        normal = ToWorldDirection(n);
        return hit;
    }

    internal override bool SphereCast(Vector3 origin, float radius, Vector3 dir, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        var o = ToLocal(origin);
        var d = ToLocalDirection(dir);
        var h = m_halfExtents;
        point = default;
        normal = default;
        distance = 0f;
        var start = ClosestPoints.OnBoxLocal(o, h);
        // A sphere that already touches the box hits at distance 0, without regard to its
        // direction of travel.
        if (Vector3.DistanceSquared(start, o) <= radius * radius)
        {
            var n0 = o - start;
            // When the centre practically coincides with its closest point, as it does inside the
            // box, their difference has no direction to normalise, so the nearest face supplies
            // the normal.
            var ln = n0.LengthSquared() > 1e-12f ? Vector3.Normalize(n0) : RayTests.NearestFaceNormal(o, h);
            normal = ToWorldDirection(ln);
            point = ToWorld(start);
            return true;
        }
        // The box grown by the radius encloses the rounded shape, so missing it rules out a hit.
        if (!RayTests.Box(o, d, h + new Vector3(radius), maxDistance, out float t, out var n))
        {
            return false;
        }
        var p = o + d * t;
        // A hit on the flat part of an expanded face is exact; near edges and corners the rounded parts decide.
        int outside = 0;
        // Counts the axes on which the entry point lies beyond the real box. With half extents of
        // 1 and radius 0.5, (1.5, 0.2, 0) counts one and is over a face; (1.5, 1.2, 0) counts two
        // and is near an edge.
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(p[i]) > h[i])
            {
                outside++;
            }
        }
        if (outside <= 1)
        {
            distance = t;
            normal = ToWorldDirection(n);
            point = ToWorld(ClosestPoints.OnBoxLocal(p, h));
            return true;
        }
        bool hit = false;
        float best = maxDistance;
        var bestNormal = Vector3.Zero;
        for (int axis = 0; axis < 3; axis++)
        {
            // The twelve edges are tested as capsules, four along each axis, and their round ends
            // cover the corners. The two bits of k pick the signs on the other axes: for axis 0, k
            // = 1 is the edge at +y, -z.
            for (int k = 0; k < 4; k++)
            {
                var a = Vector3.Zero;
                int u = (axis + 1) % 3;
                int v = (axis + 2) % 3;
                a[u] = (k & 1) != 0 ? h[u] : -h[u];
                a[v] = (k & 2) != 0 ? h[v] : -h[v];
                var b = a;
                a[axis] = -h[axis];
                b[axis] = h[axis];
                if (RayTests.Capsule(o, d, a, b, radius, best, out float tc, out var nc) && tc <= best)
                {
                    hit = true;
                    best = tc;
                    bestNormal = nc;
                }
            }
        }
        if (!hit)
        {
            return false;
        }
        distance = best;
        normal = ToWorldDirection(bestNormal);
        // The touching point is the place on the box closest to the sphere's centre at impact.
        point = ToWorld(ClosestPoints.OnBoxLocal(o + d * best, h));
        return true;
    }

    internal override bool OverlapsSphere(Vector3 centre, float radius)
    {
        var c = ToLocal(centre);
        // Squared distances avoid a root, and exact contact counts as overlap.
        return Vector3.DistanceSquared(ClosestPoints.OnBoxLocal(c, m_halfExtents), c) <= radius * radius;
    }

    internal override Vector3 ClosestPoint(Vector3 p) => ToWorld(ClosestPoints.OnBoxLocal(ToLocal(p), m_halfExtents));
}
