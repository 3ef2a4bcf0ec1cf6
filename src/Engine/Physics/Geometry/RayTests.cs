/*
 * Finds where a ray first meets a sphere, box, capsule or triangle, with the surface normal there.
 * A hit counts up to and including maxDistance, and t and normal are meaningful only when the
 * result is true. The solid shapes report a start inside as a hit at distance zero. Capsule
 * combines a cylinder solve with two Sphere calls, and Box turns to NearestFaceNormal when the ray
 * starts inside. The sphere and capsule equations leave out the squared length of dir, so they
 * hold only for unit directions.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>Ray tests against primitive shapes in their local frames. Directions are unit length.</summary>
internal static class RayTests
{
    /// <summary>
    /// Solves t² + 2bt + c = 0 for the nearer root. From (-5, 0, 0) along +X towards a unit sphere
    /// at the origin, b = -5 and c = 24, so disc = 1 and t = 4.
    /// </summary>
    public static bool Sphere(Vector3 origin, Vector3 dir, Vector3 centre, float radius, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var m = origin - centre;
        float c = Vector3.Dot(m, m) - radius * radius;
        float b = Vector3.Dot(m, dir);
        // The origin is outside and the ray heads away, so both roots would lie behind it. With
        // this case gone, a negative t below can only mean a start inside.
        if (c > 0f && b > 0f)
        {
            return false;
        }
        float disc = b * b - c;
        if (disc < 0f)
        {
            return false;
        }
        t = -b - MathF.Sqrt(disc);
        if (t < 0f)
        {
            // Starting inside: reported at distance zero, pushing out from the centre.
            t = 0f;
            normal = m.LengthSquared() > 1e-12f ? Vector3.Normalize(m) : -dir;
            return true;
        }
        if (t > maxDistance)
        {
            return false;
        }
        normal = Vector3.Normalize(origin + dir * t - centre);
        return true;
    }

    /// <summary>Box centred at the origin with half extents h.</summary>
    public static bool Box(Vector3 origin, Vector3 dir, Vector3 h, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        // tmin and tmax bound the part of the ray inside all slabs seen so far. Starting tmax at
        // maxDistance makes a box that is entered too late fail the same tmin > tmax test as a
        // miss.
        float tmin = 0f;
        float tmax = maxDistance;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i];
            float d = dir[i];
            float e = h[i];
            // A ray parallel to this pair of faces never crosses them, so it can hit only if it
            // already lies between them; this also avoids dividing by zero.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < -e || o > e)
                {
                    return false;
                }
                continue;
            }
            float inv = 1f / d;
            float t1 = (-e - o) * inv;
            float t2 = (e - o) * inv;
            // The sign names the face entered: -1 for the one at -e, 1 after a swap. With o = 5, d
            // = -1 and e = 1, t1 = 6 and t2 = 4 swap, so the ray enters at 4 through the +e face.
            float s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            // The comparison is strict, so a ray entering two slabs at once, at an edge, takes the
            // normal of the earlier axis. If no slab is entered after distance zero, axis stays
            // -1.
            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
                sign = s;
            }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                return false;
            }
        }
        t = tmin;
        if (axis < 0)
        {
            // Inside the box: distance zero, normal of the nearest face.
            normal = NearestFaceNormal(origin, h);
            return true;
        }
        var n = Vector3.Zero;
        n[axis] = sign;
        normal = n;
        return true;
    }

    /// <summary>
    /// Compares the distances to all six faces. Ties go to the earlier axis and then to its
    /// positive face, so the centre of a cube gives +X.
    /// </summary>
    public static Vector3 NearestFaceNormal(Vector3 p, Vector3 h)
    {
        float best = float.MaxValue;
        var n = Vector3.UnitY;
        for (int i = 0; i < 3; i++)
        {
            float dPos = h[i] - p[i];
            float dNeg = p[i] + h[i];
            if (dPos < best)
            {
                best = dPos;
                n = Vector3.Zero;
                n[i] = 1f;
            }
            if (dNeg < best)
            {
                best = dNeg;
                n = Vector3.Zero;
                n[i] = -1f;
            }
        }
        return n;
    }

    /// <summary>Capsule with sphere centres a and b.</summary>
    public static bool Capsule(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, float radius, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var ab = b - a;
        float abLen2 = ab.LengthSquared();
        // Start inside?
        var onAxis = ClosestPoints.OnSegment(origin, a, b);
        var rel = origin - onAxis;
        // Handled first so that the tests below can assume an origin outside the capsule.
        if (rel.LengthSquared() <= radius * radius)
        {
            normal = rel.LengthSquared() > 1e-12f ? Vector3.Normalize(rel) : -dir;
            return true;
        }
        bool hit = false;
        float best = maxDistance;
        var bestNormal = Vector3.Zero;
        // With a and b together there is no axis to build a cylinder on, and the sphere tests
        // alone cover the shape.
        if (abLen2 > 1e-12f)
        {
            // Infinite cylinder about ab, then keep hits between the caps.
            var m = origin - a;
            float md = Vector3.Dot(m, ab);
            float nd = Vector3.Dot(dir, ab);
            float dd = abLen2;
            float nn = 1f;
            float mn = Vector3.Dot(m, dir);
            // The quadratic is multiplied through by dd, which avoids a division. For a = (0, 0,
            // 0), b = (2, 0, 0), radius 1 and a ray from (1, 5, 0) along -Y: qa = 4, qb = -20, qc
            // = 96, disc = 16 and tt = 4.
            float qa = dd * nn - nd * nd;
            float k = Vector3.Dot(m, m) - radius * radius;
            float qc = dd * k - md * md;
            // qa tends to zero as the ray becomes parallel to the axis; it can then enter only
            // through a cap.
            if (MathF.Abs(qa) > 1e-9f)
            {
                float qb = dd * mn - nd * md;
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tt = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tt >= 0f && tt <= best)
                    {
                        // Position along the axis scaled by dd, so 0 is at a and dd is at b. Hits
                        // outside that span belong to the end spheres.
                        float s = md + tt * nd;
                        if (s > 0f && s < dd)
                        {
                            var p = origin + dir * tt;
                            var axisPoint = a + ab * (s / dd);
                            hit = true;
                            best = tt;
                            bestNormal = Vector3.Normalize(p - axisPoint);
                        }
                    }
                }
            }
        }
        // Passing best as the limit means a cap replaces the cylinder hit only when it is no
        // farther.
        if (Sphere(origin, dir, a, radius, best, out float ta, out var na) && ta <= best)
        {
            hit = true;
            best = ta;
            bestNormal = na;
        }
        if (Sphere(origin, dir, b, radius, best, out float tb, out var nb) && tb <= best)
        {
            hit = true;
            best = tb;
            bestNormal = nb;
        }
        if (hit)
        {
            t = best;
            normal = bestNormal;
        }
        return hit;
    }

    /// <summary>Two-sided triangle test (Möller–Trumbore); the normal faces the ray's origin.</summary>
    public static bool Triangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        // The ray runs parallel to the triangle's plane, or the triangle has no area, and the
        // division below would be meaningless.
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }
        float inv = 1f / det;
        var s = origin - a;
        // u and v weight e1 and e2 at the hit point, which is inside when u >= 0, v >= 0 and u + v
        // <= 1.
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }
        float tt = Vector3.Dot(e2, q) * inv;
        if (tt < 0f || tt > maxDistance)
        {
            return false;
        }
        t = tt;
        var n = Vector3.Normalize(Vector3.Cross(e1, e2));
        // Flipped by the ray's direction, so the winding of a, b, c does not affect the result.
        normal = Vector3.Dot(n, dir) > 0f ? -n : n;
        return true;
    }
}
