/*
 * Implements a capsule as a line segment with a radius around it. Segment turns the position,
 * rotation, axis and height into two world end points, and bounds, rays, sweeps, overlaps and
 * closest points work from those directly in world space. Volume and inertia use the same segment
 * length, so all of them agree on the shape when the height is too small for two full caps.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>A capsule along one local axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleShape : PhysicsShape
{
    private float m_radius;
    private float m_height;
    private int m_axis = 1;

    public CapsuleShape(float radius = 0.5f, float height = 2f) : base(ShapeKind.Capsule)
    {
        Radius = radius;
        Height = height;
    }

    public float Radius
    {
        get => m_radius;
        set
        {
            m_radius = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule radius must be a positive number.");
            GeometryChanged();
        }
    }

    public float Height
    {
        get => m_height;
        set
        {
            // A height below twice the radius is accepted and leaves a sphere: radius 0.5 with
            // height 0.6 gives a HalfSegment of 0. Height keeps the value it was given, so raising
            // or lowering the radius later changes the segment.
            m_height = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule height must be 0 or more.");
            GeometryChanged();
        }
    }

    /// <summary>Local axis of the capsule: 0 x, 1 y (default), 2 z.</summary>
    public int Axis
    {
        get => m_axis;
        set
        {
            m_axis = value is >= 0 and <= 2 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule axis is 0 (x), 1 (y) or 2 (z).");
            GeometryChanged();
        }
    }

    /// <summary>Half the distance between the two sphere centres.</summary>
    public float HalfSegment => MathF.Max(0f, m_height * 0.5f - m_radius);

    /// <summary>
    /// Cylinder plus one full sphere made of the two caps. The default radius 0.5 and height 2 give
    /// a cylinder of length 1 and a volume of about 1.31.
    /// </summary>
    public override float Volume => MathF.PI * m_radius * m_radius * (2f * HalfSegment + 4f / 3f * m_radius);

    internal Vector3 LocalAxis => m_axis switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };

    /// <summary>World centres of the two end spheres.</summary>
    internal void Segment(out Vector3 a, out Vector3 b)
    {
        var half = ToWorldDirection(LocalAxis) * HalfSegment;
        a = WorldPosition - half;
        b = WorldPosition + half;
    }

    protected override Aabb ComputeBounds()
    {
        // The extremes of the two end centres, widened by the radius, bound the capsule tightly at
        // any rotation.
        Segment(out var a, out var b);
        var r = new Vector3(m_radius);
        return new Aabb(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
    }

    internal override Vector3 LocalInertia(float mass)
    {
        // Cylinder plus two hemispheres, split by volume.
        float r = m_radius;
        float h = 2f * HalfSegment;
        float vc = MathF.PI * r * r * h;
        float vs = 4f / 3f * MathF.PI * r * r * r;
        // With radius 0.5 and height 2 the cylinder takes 0.6 of the mass and the caps 0.4. With
        // no cylinder, mc is 0 and the result is that of a solid sphere.
        float mc = mass * vc / (vc + vs);
        float ms = mass - mc;
        float axial = mc * r * r * 0.5f + ms * 0.4f * r * r;
        // The caps sit away from the centre, so the h terms move their inertia out to the ends;
        // 3/8 of the radius is the distance from a hemisphere's flat side to its centre of mass.
        float across = mc * (3f * r * r + h * h) / 12f + ms * (0.4f * r * r + h * h * 0.25f + 3f * h * r / 8f);
        return m_axis switch
        {
            0 => new Vector3(axial, across, across),
            2 => new Vector3(across, across, axial),
            _ => new Vector3(across, axial, across),
        };
    }

    internal override bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        Segment(out var a, out var b);
        return RayTests.Capsule(origin, dir, a, b, m_radius, maxDistance, out distance, out normal);
    }

    internal override bool SphereCast(Vector3 origin, float radius, Vector3 dir, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        Segment(out var a, out var b);
        // Sweeping a sphere against a capsule equals casting a ray at a capsule fattened by the
        // sphere's radius: 0.5 and 0.3 make 0.8.
        bool hit = RayTests.Capsule(origin, dir, a, b, m_radius + radius, maxDistance, out distance, out normal);
        // Steps back from the sphere's centre along the normal to its surface. The value has
        // meaning only when the method returns true.
        point = origin + dir * distance - normal * radius;
        return hit;
    }

    internal override bool OverlapsSphere(Vector3 centre, float radius)
    {
        Segment(out var a, out var b);
        var q = ClosestPoints.OnSegment(centre, a, b);
        return Vector3.DistanceSquared(q, centre) <= (radius + m_radius) * (radius + m_radius);
    }

    internal override Vector3 ClosestPoint(Vector3 p)
    {
        Segment(out var a, out var b);
        var q = ClosestPoints.OnSegment(p, a, b);
        var d = p - q;
        float len = d.Length();
        // Points inside come back unchanged, which also keeps a point on the segment from dividing
        // by zero. Outside, a point 2 away from the segment with radius 0.5 is pulled in by a
        // factor of 0.25.
        return len <= m_radius ? p : q + d * (m_radius / len);
    }
}
