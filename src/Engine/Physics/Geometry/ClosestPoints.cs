using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kerbside.Engine.Physics;

/// <summary>Closest-point routines shared by the narrowphase, the queries and the character controller.</summary>
internal static class ClosestPoints
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SegmentParameter(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f)
        {
            return 0f;
        }
        return Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 OnSegment(Vector3 p, Vector3 a, Vector3 b) => a + (b - a) * SegmentParameter(p, a, b);

    /// <summary>Closest points between segments p1q1 and p2q2 (parameters s and t).</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out float s, out float t)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1);
        float e = Vector3.Dot(d2, d2);
        float f = Vector3.Dot(d2, r);
        const float eps = 1e-12f;
        if (a <= eps && e <= eps)
        {
            s = t = 0f;
            return;
        }
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
            return;
        }
        float c = Vector3.Dot(d1, r);
        if (e <= eps)
        {
            t = 0f;
            s = Math.Clamp(-c / a, 0f, 1f);
            return;
        }
        float b = Vector3.Dot(d1, d2);
        float denom = a * e - b * b;
        s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
        t = (b * s + f) / e;
        if (t < 0f)
        {
            t = 0f;
            s = Math.Clamp(-c / a, 0f, 1f);
        }
        else if (t > 1f)
        {
            t = 1f;
            s = Math.Clamp((b - c) / a, 0f, 1f);
        }
    }

    /// <summary>Closest point on triangle abc to p.</summary>
    public static Vector3 OnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap);
        float d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp);
        float d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + ab * (d1 / (d1 - d3));
        }
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp);
        float d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + ac * (d2 / (d2 - d6));
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && (d4 - d3) >= 0f && (d5 - d6) >= 0f)
        {
            return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        }
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest point on a box (local half extents h, centred at the origin) to a local point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 OnBoxLocal(Vector3 p, Vector3 h) => Vector3.Clamp(p, -h, h);

    /// <summary>
    /// Parameter on segment ab of the point nearest a convex shape, found by alternating projections; exact when
    /// the segment does not cross the shape, a good estimate when it does.
    /// </summary>
    public static float SegmentToConvex(Vector3 a, Vector3 b, Func<Vector3, Vector3> closestOnShape)
    {
        float t = 0.5f;
        for (int i = 0; i < 6; i++)
        {
            var q = closestOnShape(a + (b - a) * t);
            float next = SegmentParameter(q, a, b);
            if (MathF.Abs(next - t) < 1e-4f)
            {
                return next;
            }
            t = next;
        }
        return t;
    }
}
