/*
 * Answers the shape queries for a sphere directly in world space, from its world position and
 * radius alone, since turning a sphere changes nothing. Changing the radius goes through
 * GeometryChanged, which marks the pose stale and the body's mass properties for recomputing.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

public sealed class SphereShape : PhysicsShape
{
    private float m_radius;

    public SphereShape(float radius = 0.5f) : base(ShapeKind.Sphere)
    {
        Radius = radius;
    }

    public float Radius
    {
        get => m_radius;
        set
        {
            // NaN fails the comparison too, and the throw comes before the assignment, so a
            // rejected value leaves the old radius.
            m_radius = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A sphere radius must be a positive number.");
            GeometryChanged();
        }
    }

    public override float Volume => 4f / 3f * MathF.PI * m_radius * m_radius * m_radius;

    protected override Aabb ComputeBounds() => new(WorldPosition - new Vector3(m_radius), WorldPosition + new Vector3(m_radius));

    /// <summary>
    /// Solid sphere, 2/5 m r² on each axis: mass 10 and radius 0.5 give 1.
    /// </summary>
    internal override Vector3 LocalInertia(float mass) => new(0.4f * mass * m_radius * m_radius);

    internal override bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal) =>
        RayTests.Sphere(origin, dir, WorldPosition, m_radius, maxDistance, out distance, out normal);

    internal override bool SphereCast(Vector3 origin, float radius, Vector3 dir, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        // Sweeping a sphere equals casting a ray at a sphere grown by its radius; the contact
        // point then lies on the ungrown surface.
        bool hit = RayTests.Sphere(origin, dir, WorldPosition, m_radius + radius, maxDistance, out distance, out normal);
        point = WorldPosition + normal * m_radius;
        return hit;
    }

    internal override bool OverlapsSphere(Vector3 centre, float radius) =>
        Vector3.DistanceSquared(centre, WorldPosition) <= (radius + m_radius) * (radius + m_radius);

    internal override Vector3 ClosestPoint(Vector3 p)
    {
        var d = p - WorldPosition;
        float len = d.Length();
        // Inside points come back unchanged, which also keeps a zero length out of the division.
        return len <= m_radius ? p : WorldPosition + d * (m_radius / len);
    }
}
