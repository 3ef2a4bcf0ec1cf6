/*
 * Turns each capsule test into sphere tests: ClosestPoints picks places on the segment, and
 * SphereContacts tests a sphere of the capsule's radius at each. Results are appended to the
 * caller's buffer, which is not cleared here. The capsule goes in as the first shape, and
 * Narrowphase depends on that when it flips normals for a sphere-first pair.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A capsule as spheres along its segment: both ends and the point of the segment nearest the other shape. That
/// gives a resting capsule two supports and a crossing one its deepest point.
/// </summary>
internal static class CapsuleContacts
{
    public static void CapsuleSphere(CapsuleShape cap, Vector3 centre, float radius, ContactBuffer buffer)
    {
        cap.Segment(out var a, out var b);
        SphereContacts.SphereSphere(ClosestPoints.OnSegment(centre, a, b), cap.Radius, centre, radius, buffer);
    }

    public static void CapsuleCapsule(CapsuleShape ca, CapsuleShape cb, ContactBuffer buffer)
    {
        ca.Segment(out var a0, out var a1);
        cb.Segment(out var b0, out var b1);
        ClosestPoints.SegmentSegment(a0, a1, b0, b1, out float s, out float t);
        var pa = a0 + (a1 - a0) * s;
        var pb = b0 + (b1 - b0) * t;
        SphereContacts.SphereSphere(pa, ca.Radius, pb, cb.Radius, buffer);
        var da = a1 - a0;
        var db = b1 - b0;
        // The length checks keep Normalize from dividing by zero when a capsule has shrunk to a
        // sphere. Abs accepts opposite directions too, and 0.95 allows about 18 degrees between
        // the axes.
        if (da.LengthSquared() > 1e-8f && db.LengthSquared() > 1e-8f &&
            MathF.Abs(Vector3.Dot(Vector3.Normalize(da), Vector3.Normalize(db))) > 0.95f)
        {
            // Side by side: the ends give the second support.
            foreach (var end in (ReadOnlySpan<Vector3>)[a0, a1])
            {
                // An end within 0.01 of pa (1e-4 squared) would only repeat the contact already
                // made there.
                if (Vector3.DistanceSquared(end, pa) > 1e-4f)
                {
                    SphereContacts.SphereSphere(end, ca.Radius, ClosestPoints.OnSegment(end, b0, b1), cb.Radius, buffer);
                }
            }
        }
    }

    public static void CapsuleBox(CapsuleShape cap, BoxShape box, ContactBuffer buffer)
    {
        cap.Segment(out var a, out var b);
        float r = cap.Radius;
        SphereContacts.SphereBox(a, r, box, buffer);
        // With both ends in one place, testing b would add the same contact twice.
        if (Vector3.DistanceSquared(a, b) < 1e-8f)
        {
            return;
        }
        SphereContacts.SphereBox(b, r, box, buffer);
        float t = ClosestPoints.SegmentToConvex(a, b, box.ClosestPoint);
        // Near 0 or 1 the inner sphere nearly coincides with an end already tested: t = 0.01 is
        // skipped, 0.5 is added.
        if (t > 0.02f && t < 0.98f)
        {
            SphereContacts.SphereBox(a + (b - a) * t, r, box, buffer);
        }
    }

    /// <summary>Normal from the capsule to the triangle.</summary>
    public static void CapsuleTriangle(Vector3 a, Vector3 b, float r, Vector3 t0, Vector3 t1, Vector3 t2, ContactBuffer buffer)
    {
        // The ends and corners must share one space; the mesh visitor passes world positions.
        SphereContacts.SphereTriangle(a, r, t0, t1, t2, buffer);
        if (Vector3.DistanceSquared(a, b) < 1e-8f)
        {
            return;
        }
        SphereContacts.SphereTriangle(b, r, t0, t1, t2, buffer);
        float t = ClosestPoints.SegmentToConvex(a, b, p => ClosestPoints.OnTriangle(p, t0, t1, t2));
        if (t > 0.02f && t < 0.98f)
        {
            SphereContacts.SphereTriangle(a + (b - a) * t, r, t0, t1, t2, buffer);
        }
    }
}
