using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Box against box and box against triangle: separating-axis test, then the incident face clipped against the
/// reference face (face contacts) or the closest points of the two edges (edge contacts).
/// </summary>
internal static class BoxContacts
{
    private readonly struct OrientedBox
    {
        public readonly Vector3 C;
        public readonly Vector3 U0;
        public readonly Vector3 U1;
        public readonly Vector3 U2;
        public readonly Vector3 H;

        public OrientedBox(BoxShape box)
        {
            C = box.WorldPosition;
            var r = Mat3.FromQuaternion(box.WorldRotation);
            // Columns of the rotation are the box's world axes.
            var t = r.Transpose();
            U0 = t.R0;
            U1 = t.R1;
            U2 = t.R2;
            H = box.HalfExtents;
        }

        public Vector3 Axis(int i) => i == 0 ? U0 : i == 1 ? U1 : U2;

        public float Radius(Vector3 l) => MathF.Abs(Vector3.Dot(U0, l)) * H.X + MathF.Abs(Vector3.Dot(U1, l)) * H.Y + MathF.Abs(Vector3.Dot(U2, l)) * H.Z;
    }

    /// <summary>Normal from box a to box b.</summary>
    public static void BoxBox(BoxShape boxA, BoxShape boxB, ContactBuffer buffer)
    {
        var a = new OrientedBox(boxA);
        var b = new OrientedBox(boxB);
        var d = b.C - a.C;
        float margin = buffer.Margin;

        if (!LeastSeparatedFace(a, b, d, margin, out float bestFaceA, out int faceA, out var normalFaceA)
            || !LeastSeparatedFace(b, a, d, margin, out float bestFaceB, out int faceB, out var normalFaceB))
        {
            return;
        }
        float bestEdge = float.MinValue;
        int edgeA = 0;
        int edgeB = 0;
        var normalEdge = Vector3.Zero;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(a.Axis(i), b.Axis(j));
                float len = l.Length();
                if (len < 1e-4f)
                {
                    continue;
                }
                l /= len;
                float dist = Vector3.Dot(d, l);
                float sep = MathF.Abs(dist) - a.Radius(l) - b.Radius(l);
                if (sep > margin)
                {
                    return;
                }
                if (sep > bestEdge)
                {
                    bestEdge = sep;
                    edgeA = i;
                    edgeB = j;
                    normalEdge = dist >= 0f ? l : -l;
                }
            }
        }

        // Prefer face contacts (stable manifolds) unless an edge axis is clearly better.
        float bestFace = MathF.Max(bestFaceA, bestFaceB);
        if (bestEdge > 0.98f * bestFace + 0.005f)
        {
            EdgeContact(a, edgeA, b, edgeB, normalEdge, bestEdge, buffer);
            return;
        }
        if (bestFaceB > 0.98f * bestFaceA + 0.001f)
        {
            int start = buffer.Count;
            FaceContact(b, faceB, -normalFaceB, a, buffer);
            buffer.FlipNormals(start);
        }
        else
        {
            FaceContact(a, faceA, normalFaceA, b, buffer);
        }
    }

    /// <summary>
    /// Of the face axes of own, the one along which the boxes overlap most (separation nearest zero from below),
    /// with its normal turned along d; false as soon as an axis separates them by more than the margin.
    /// </summary>
    private static bool LeastSeparatedFace(in OrientedBox own, in OrientedBox other, Vector3 d, float margin, out float best, out int face, out Vector3 normal)
    {
        best = float.MinValue;
        face = 0;
        normal = Vector3.Zero;
        for (int i = 0; i < 3; i++)
        {
            var l = own.Axis(i);
            float dist = Vector3.Dot(d, l);
            float sep = MathF.Abs(dist) - own.H[i] - other.Radius(l);
            if (sep > margin)
            {
                return false;
            }
            if (sep > best)
            {
                best = sep;
                face = i;
                normal = dist >= 0f ? l : -l;
            }
        }
        return true;
    }

    /// <summary>Reference face of r along n (pointing towards the other box), incident face of box inc.</summary>
    private static void FaceContact(in OrientedBox r, int axis, Vector3 n, in OrientedBox inc, ContactBuffer buffer)
    {
        Span<Vector3> poly = stackalloc Vector3[16];
        int count = IncidentFace(inc, n, poly);
        ClipToFace(r, axis, n, poly, count, buffer);
    }

    /// <summary>
    /// Clips a polygon (in poly, which is also used as scratch) to the sides of r's face on the given axis, whose
    /// outward normal is n, and adds a contact for each corner left: halfway between the corner and the face plane.
    /// </summary>
    private static void ClipToFace(in OrientedBox r, int axis, Vector3 n, Span<Vector3> poly, int count, ContactBuffer buffer)
    {
        Span<Vector3> tmp = stackalloc Vector3[16];
        int u = (axis + 1) % 3;
        int v = (axis + 2) % 3;
        var ru = r.Axis(u);
        var rv = r.Axis(v);
        float cu = Vector3.Dot(r.C, ru);
        float cv = Vector3.Dot(r.C, rv);
        count = Clip(poly, count, tmp, ru, cu + r.H[u]);
        count = Clip(tmp, count, poly, -ru, -cu + r.H[u]);
        count = Clip(poly, count, tmp, rv, cv + r.H[v]);
        count = Clip(tmp, count, poly, -rv, -cv + r.H[v]);
        float face = Vector3.Dot(r.C, n) + r.H[axis];
        for (int k = 0; k < count; k++)
        {
            float sep = Vector3.Dot(poly[k], n) - face;
            buffer.Add(poly[k] - n * (sep * 0.5f), n, sep);
        }
    }

    private static int IncidentFace(in OrientedBox box, Vector3 n, Span<Vector3> poly)
    {
        int best = 0;
        float bestDot = 0f;
        for (int j = 0; j < 3; j++)
        {
            float dd = Vector3.Dot(box.Axis(j), n);
            if (MathF.Abs(dd) > MathF.Abs(bestDot))
            {
                bestDot = dd;
                best = j;
            }
        }
        // The face whose outward normal opposes n.
        var faceN = bestDot > 0f ? -box.Axis(best) : box.Axis(best);
        var centre = box.C + faceN * box.H[best];
        int u = (best + 1) % 3;
        int v = (best + 2) % 3;
        var eu = box.Axis(u) * box.H[u];
        var ev = box.Axis(v) * box.H[v];
        poly[0] = centre + eu + ev;
        poly[1] = centre - eu + ev;
        poly[2] = centre - eu - ev;
        poly[3] = centre + eu - ev;
        return 4;
    }

    private static void EdgeContact(in OrientedBox a, int i, in OrientedBox b, int j, Vector3 n, float sep, ContactBuffer buffer)
    {
        var pa = EdgeCentre(a, i, n, 1f);
        var pb = EdgeCentre(b, j, n, -1f);
        var ea = a.Axis(i) * a.H[i];
        var eb = b.Axis(j) * b.H[j];
        ClosestPoints.SegmentSegment(pa - ea, pa + ea, pb - eb, pb + eb, out float s, out float t);
        var qa = pa - ea + 2f * ea * s;
        var qb = pb - eb + 2f * eb * t;
        buffer.Add((qa + qb) * 0.5f, n, sep);
    }

    /// <summary>
    /// The middle of the box's edge along the given axis that lies furthest along n (side 1) or against it (side -1).
    /// An axis square to n counts as lying along it.
    /// </summary>
    private static Vector3 EdgeCentre(in OrientedBox box, int axis, Vector3 n, float side)
    {
        var p = box.C;
        for (int k = 0; k < 3; k++)
        {
            if (k != axis)
            {
                var ax = box.Axis(k);
                p += ax * (Vector3.Dot(ax, n) >= 0f ? side * box.H[k] : -side * box.H[k]);
            }
        }
        return p;
    }

    /// <summary>Normal from the box to the triangle. Triangles are two-sided: the side facing the box's centre counts.</summary>
    public static void BoxTriangle(BoxShape boxShape, Vector3 t0, Vector3 t1, Vector3 t2, ContactBuffer buffer)
    {
        var box = new OrientedBox(boxShape);
        float margin = buffer.Margin;
        var triN = Vector3.Cross(t1 - t0, t2 - t0);
        float triLen = triN.Length();
        if (triLen < 1e-10f)
        {
            return;
        }
        triN /= triLen;
        if (Vector3.Dot(box.C - t0, triN) < 0f)
        {
            triN = -triN;
        }
        // Triangle face axis: the box lies on the positive side.
        float faceSep = Vector3.Dot(box.C - t0, triN) - box.Radius(triN);
        if (faceSep > margin)
        {
            return;
        }
        float bestBox = float.MinValue;
        int boxAxis = 0;
        var boxNormal = Vector3.Zero;
        for (int i = 0; i < 3; i++)
        {
            var l = box.Axis(i);
            Interval(l, t0, t1, t2, out float tmin, out float tmax);
            float c = Vector3.Dot(box.C, l);
            float above = tmin - (c + box.H[i]);
            float below = (c - box.H[i]) - tmax;
            float sep = MathF.Max(above, below);
            if (sep > margin)
            {
                return;
            }
            if (sep > bestBox)
            {
                bestBox = sep;
                boxAxis = i;
                boxNormal = above >= below ? l : -l;
            }
        }
        float bestEdge = float.MinValue;
        int edgeBox = 0;
        int edgeTri = 0;
        var edgeNormal = Vector3.Zero;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var e = j == 0 ? t1 - t0 : j == 1 ? t2 - t1 : t0 - t2;
                var l = Vector3.Cross(box.Axis(i), e);
                float len = l.Length();
                if (len < 1e-5f)
                {
                    continue;
                }
                l /= len;
                Interval(l, t0, t1, t2, out float tmin, out float tmax);
                float c = Vector3.Dot(box.C, l);
                float r = box.Radius(l);
                float above = tmin - (c + r);
                float below = (c - r) - tmax;
                float sep = MathF.Max(above, below);
                if (sep > margin)
                {
                    return;
                }
                if (sep > bestEdge)
                {
                    bestEdge = sep;
                    edgeBox = i;
                    edgeTri = j;
                    edgeNormal = above >= below ? l : -l;
                }
            }
        }
        // A triangle the box is clear of along any other axis is a neighbour of the one it stands on, not
        // something it runs into: a speculative contact there would catch a box sliding over a road's shared edges.
        float bestOther = MathF.Max(bestBox, bestEdge);
        if (bestOther > 0f && bestOther > faceSep + 1e-3f)
        {
            return;
        }
        // Otherwise the triangle's face is preferred unless the box has clearly come in from the side.
        if (faceSep >= 0.98f * bestOther - 0.05f)
        {
            TriangleFaceContact(box, t0, t1, t2, triN, buffer);
            return;
        }
        if (bestEdge > 0.98f * bestBox + 0.005f)
        {
            var pa = EdgeCentre(box, edgeBox, edgeNormal, 1f);
            var ea = box.Axis(edgeBox) * box.H[edgeBox];
            var p = edgeTri == 0 ? t0 : edgeTri == 1 ? t1 : t2;
            var q = edgeTri == 0 ? t1 : edgeTri == 1 ? t2 : t0;
            ClosestPoints.SegmentSegment(pa - ea, pa + ea, p, q, out float s, out float t);
            var qa = pa - ea + 2f * ea * s;
            var qb = p + (q - p) * t;
            buffer.Add((qa + qb) * 0.5f, edgeNormal, bestEdge);
            return;
        }
        // Box face as reference, the triangle clipped to it.
        Span<Vector3> poly = stackalloc Vector3[16];
        poly[0] = t0;
        poly[1] = t1;
        poly[2] = t2;
        ClipToFace(box, boxAxis, boxNormal, poly, 3, buffer);
    }

    private static void TriangleFaceContact(in OrientedBox box, Vector3 t0, Vector3 t1, Vector3 t2, Vector3 triN, ContactBuffer buffer)
    {
        Span<Vector3> poly = stackalloc Vector3[16];
        Span<Vector3> tmp = stackalloc Vector3[16];
        // triN points from the triangle to the box; the box's incident face opposes it.
        int count = IncidentFace(box, triN, poly);
        var centroid = (t0 + t1 + t2) / 3f;
        count = ClipBySide(poly, count, tmp, t0, t1, triN, centroid);
        count = ClipBySide(tmp, count, poly, t1, t2, triN, centroid);
        count = ClipBySide(poly, count, tmp, t2, t0, triN, centroid);
        for (int k = 0; k < count; k++)
        {
            float sep = Vector3.Dot(tmp[k] - t0, triN);
            buffer.Add(tmp[k] - triN * (sep * 0.5f), -triN, sep);
        }
    }

    private static int ClipBySide(Span<Vector3> input, int count, Span<Vector3> output, Vector3 p, Vector3 q, Vector3 n, Vector3 centroid)
    {
        var side = Vector3.Cross(q - p, n);
        if (Vector3.Dot(side, centroid - p) > 0f)
        {
            side = -side;
        }
        side = Vector3.Normalize(side);
        return Clip(input, count, output, side, Vector3.Dot(side, p));
    }

    private static void Interval(Vector3 l, Vector3 a, Vector3 b, Vector3 c, out float min, out float max)
    {
        float x = Vector3.Dot(a, l);
        float y = Vector3.Dot(b, l);
        float z = Vector3.Dot(c, l);
        min = MathF.Min(x, MathF.Min(y, z));
        max = MathF.Max(x, MathF.Max(y, z));
    }

    /// <summary>Sutherland–Hodgman: keeps the part of the polygon with dot(n, p) ≤ d.</summary>
    private static int Clip(Span<Vector3> input, int count, Span<Vector3> output, Vector3 n, float d)
    {
        int outCount = 0;
        if (count == 0)
        {
            return 0;
        }
        var prev = input[count - 1];
        float prevDist = Vector3.Dot(n, prev) - d;
        for (int i = 0; i < count; i++)
        {
            var cur = input[i];
            float curDist = Vector3.Dot(n, cur) - d;
            if (curDist <= 0f)
            {
                if (prevDist > 0f && outCount < output.Length)
                {
                    output[outCount++] = prev + (cur - prev) * (prevDist / (prevDist - curDist));
                }
                if (outCount < output.Length)
                {
                    output[outCount++] = cur;
                }
            }
            else if (prevDist <= 0f && outCount < output.Length)
            {
                output[outCount++] = prev + (cur - prev) * (prevDist / (prevDist - curDist));
            }
            prev = cur;
            prevDist = curDist;
        }
        return outCount;
    }
}
