/*
 * Finds the first contact of a moving sphere with a triangle by shrinking the sphere to its centre
 * and growing the triangle by the radius. Sphere checks for overlap at the start, then the face,
 * and only if that fails the three edges, which EdgeHit treats as capsules. The edge calls share
 * best, hit, normal and point by reference, so each can only keep or improve on the contact so
 * far. On a miss t has no meaning.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>A sphere moving along a ray against one triangle.</summary>
internal static class TriangleSweep
{
    public static bool Sphere(Vector3 origin, float radius, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, float maxDistance, out float t, out Vector3 normal, out Vector3 point)
    {
        t = 0f;
        normal = default;
        point = default;
        var q0 = ClosestPoints.OnTriangle(origin, a, b, c);
        var off = origin - q0;
        float d2 = off.LengthSquared();
        if (d2 <= radius * radius)
        {
            var faceN = Vector3.Cross(b - a, c - a);
            // With the centre on the triangle there is no offset to normalize, so the face normal
            // opposing the motion is used.
            normal = d2 > 1e-12f ? off / MathF.Sqrt(d2) : Vector3.Normalize(Vector3.Dot(faceN, dir) > 0f ? -faceN : faceN);
            point = q0;
            return true;
        }
        var n = Vector3.Cross(b - a, c - a);
        float nl = n.Length();
        if (nl < 1e-12f)
        {
            return false;
        }
        n /= nl;
        // Turned towards the sphere's side, so the plane distance below is not negative and dn < 0
        // means approaching.
        if (Vector3.Dot(n, origin - a) < 0f)
        {
            n = -n;
        }
        bool hit = false;
        float best = maxDistance;
        float dn = Vector3.Dot(dir, n);
        if (dn < -1e-9f)
        {
            // Face: the sphere touches the plane lifted by the radius.
            float tf = (radius - Vector3.Dot(origin - a, n)) / dn;
            if (tf >= 0f && tf <= best)
            {
                var centre = origin + dir * tf;
                var onPlane = centre - n * radius;
                if (InsideTriangle(onPlane, a, b, c, n))
                {
                    hit = true;
                    best = tf;
                    normal = n;
                    point = onPlane;
                }
            }
        }
        // A face contact comes no later than any edge contact, because the sphere must reach the
        // plane before it can touch an edge.
        if (!hit)
        {
            EdgeHit(origin, dir, a, b, radius, ref best, ref hit, ref normal, ref point);
            EdgeHit(origin, dir, b, c, radius, ref best, ref hit, ref normal, ref point);
            EdgeHit(origin, dir, c, a, radius, ref best, ref hit, ref normal, ref point);
        }
        t = best;
        return hit;
    }

    private static void EdgeHit(Vector3 origin, Vector3 dir, Vector3 p, Vector3 q, float radius, ref float best, ref bool hit, ref Vector3 normal, ref Vector3 point)
    {
        // The capsule's round ends also cover the triangle's corners.
        if (RayTests.Capsule(origin, dir, p, q, radius, best, out float t, out var n) && t <= best)
        {
            best = t;
            hit = true;
            normal = n;
            point = ClosestPoints.OnSegment(origin + dir * t, p, q);
        }
    }

    private static bool InsideTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        // The point is inside when it lies on the same side of all three edges. Comparing the
        // signs with each other, not with a fixed one, matters because n may have been flipped
        // against the winding.
        return Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= 0f == Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= 0f
            && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= 0f == Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= 0f;
    }
}
