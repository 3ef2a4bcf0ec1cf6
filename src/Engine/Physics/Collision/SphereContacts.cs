/*
 * Tests a sphere against one other shape and writes at most one contact to the buffer. The three
 * tests share a convention: the normal points from the sphere (the first one, for two spheres)
 * towards the other shape, and the separation is negative when they overlap. Pairs with a gap
 * wider than the buffer's margin add nothing, while a smaller gap is reported with a positive
 * separation.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>Contacts of a sphere (alone, or as a sample of a capsule) against the other shape kinds.</summary>
internal static class SphereContacts
{
    public static void SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, ContactBuffer buffer)
    {
        var d = cb - ca;
        float dist2 = d.LengthSquared();
        float reach = ra + rb + buffer.Margin;
        if (dist2 > reach * reach)
        {
            return;
        }
        float dist = MathF.Sqrt(dist2);
        // Coinciding centres give no direction, so up stands in and the division by zero is
        // avoided.
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        float sep = dist - ra - rb;
        // The point lies midway between the two surfaces: radii 1 and 1 at distance 1.5 give sep
        // -0.5 and a point 0.75 from ca.
        buffer.Add(ca + n * (ra + sep * 0.5f), n, sep);
    }

    /// <summary>Normal from the sphere to the box.</summary>
    public static void SphereBox(Vector3 centre, float radius, BoxShape box, ContactBuffer buffer)
    {
        var c = box.ToLocal(centre);
        var h = box.HalfExtents;
        var q = ClosestPoints.OnBoxLocal(c, h);
        var d = q - c;
        float dist2 = d.LengthSquared();
        if (dist2 > (radius + buffer.Margin) * (radius + buffer.Margin))
        {
            return;
        }
        Vector3 nLocal;
        float sep;
        Vector3 onBox;
        if (dist2 > 1e-10f)
        {
            float dist = MathF.Sqrt(dist2);
            nLocal = d / dist;
            sep = dist - radius;
            onBox = q;
        }
        else
        {
            // Centre inside: leave through the nearest face.
            var face = RayTests.NearestFaceNormal(c, h);
            int axis = face.X != 0f ? 0 : face.Y != 0f ? 1 : 2;
            float toFace = h[axis] - MathF.Abs(c[axis]);
            nLocal = -face;
            // Half extent 1, centre at 0.8 and radius 0.5 give toFace 0.2 and sep -0.7, the full
            // way out.
            sep = -(toFace + radius);
            onBox = c + face * toFace;
        }
        var onSphere = c + nLocal * radius;
        buffer.Add(box.ToWorld((onSphere + onBox) * 0.5f), box.ToWorldDirection(nLocal), sep);
    }

    /// <summary>Normal from the sphere to the triangle.</summary>
    public static void SphereTriangle(Vector3 centre, float radius, Vector3 a, Vector3 b, Vector3 c, ContactBuffer buffer)
    {
        var q = ClosestPoints.OnTriangle(centre, a, b, c);
        var d = q - centre;
        float dist2 = d.LengthSquared();
        if (dist2 > (radius + buffer.Margin) * (radius + buffer.Margin))
        {
            return;
        }
        var face = Vector3.Cross(b - a, c - a);
        float faceLength = face.Length();
        // On the face when the nearest point lies straight below (or above) the centre.
        bool onEdge = true;
        if (faceLength > 1e-12f)
        {
            face /= faceLength;
            float h = Vector3.Dot(centre - a, face);
            // Compares the nearest point with the centre's projection onto the plane; more than
            // 0.1 mm apart means an edge or corner is nearest. A triangle without area skips this
            // and stays onEdge.
            onEdge = Vector3.DistanceSquared(q, centre - face * h) > 1e-8f;
        }
        Vector3 n;
        float dist = MathF.Sqrt(dist2);
        if (dist > 1e-6f)
        {
            n = d / dist;
        }
        else
        {
            n = faceLength > 1e-12f ? face : Vector3.UnitY;
            // With the centre on the triangle the winding must not decide the side, so the normal
            // is turned down, towards the ground under the sphere.
            if (n.Y > 0f)
            {
                n = -n;
            }
        }
        float sep = dist - radius;
        buffer.Add((centre + n * radius + q) * 0.5f, n, sep, onEdge);
    }
}
