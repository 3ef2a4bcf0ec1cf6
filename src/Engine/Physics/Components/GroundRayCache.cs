using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A ray cast straight down that keeps the face it met (a mesh triangle or a box's face) and the patch of that face
/// over which nothing else on the ray's layers lies above it. A later ray from over the patch, below whatever lies
/// above it, meets the same face: its answer is the face's height there, found without casting. A ray from anywhere
/// else, or once the static world has changed or a moving shape is on the ray's layers, casts again.
/// </summary>
public struct GroundRayCache
{
    private const float k_patchHalf = 8f;
    private const float k_smallPatchHalf = 2f;
    private const float k_columnHeight = 10f;
    private const float k_flat = 0.01f;

    private PhysicsWorld? m_world;
    private int m_staticVersion;
    private uint m_mask;
    // The face: a + s e1 + t e2, with s, t >= 0 and s + t <= 1 (a triangle) or s, t <= 1 (a box's face).
    private Vector3 m_a;
    private Vector3 m_e1;
    private Vector3 m_e2;
    private bool m_quad;
    private float m_minX;
    private float m_maxX;
    private float m_minZ;
    private float m_maxZ;
    // A ray from at most this high meets the face before anything else over the patch.
    private float m_clearTop;

    /// <summary>Forgets the kept face.</summary>
    public void Clear() => m_world = null;

    /// <summary>
    /// As <see cref="PhysicsSystem.Raycast"/> straight down from origin (triggers as the world's default): whether it
    /// meets anything within length on the mask's layers, and the height where it does.
    /// </summary>
    public bool Cast(Vector3 origin, float length, int layerMask, out float groundY)
    {
        var world = PhysicsSystem.Current.Prepared();
        uint mask = unchecked((uint)layerMask);
        switch (Known(world, origin, length, mask, out groundY))
        {
            case 1:
                return true;
            case 0:
                return false;
        }
        m_world = null;
        if (!world.Raycast(origin, -Vector3.UnitY, out var hit, length, mask) || hit.Shape.Owner is not Collider)
        {
            groundY = 0f;
            return false;
        }
        groundY = origin.Y - hit.Distance;
        Keep(world, hit, mask);
        return true;
    }

    /// <summary>The answer the kept face gives without casting: whether the ray surely hits, or null when only a cast can tell.</summary>
    public readonly bool? Peek(Vector3 origin, float length, int layerMask, out float groundY)
    {
        int known = Known(PhysicsSystem.Current.Prepared(), origin, length, unchecked((uint)layerMask), out groundY);
        return known < 0 ? null : known == 1;
    }

    // 1: the ray meets the kept face at groundY; 0: it meets nothing; -1: unknown.
    private readonly int Known(PhysicsWorld world, Vector3 origin, float length, uint mask, out float groundY)
    {
        groundY = 0f;
        if (!ReferenceEquals(m_world, world) || world.StaticVersion != m_staticVersion || m_mask != mask || (world.MovingLayers & mask) != 0
            || origin.X < m_minX || origin.X > m_maxX || origin.Z < m_minZ || origin.Z > m_maxZ || origin.Y > m_clearTop)
        {
            return -1;
        }
        float det = m_e1.X * m_e2.Z - m_e1.Z * m_e2.X;
        float dx = origin.X - m_a.X;
        float dz = origin.Z - m_a.Z;
        float s = (dx * m_e2.Z - dz * m_e2.X) / det;
        float t = (m_e1.X * dz - m_e1.Z * dx) / det;
        // Right on an edge the ray may meet either side: only a cast can say which.
        const float edge = 1e-4f;
        if (s < edge || t < edge || (m_quad ? s > 1f - edge || t > 1f - edge : s + t > 1f - edge))
        {
            return -1;
        }
        float y = m_a.Y + s * m_e1.Y + t * m_e2.Y;
        if (y > origin.Y)
        {
            // The origin is under the face: what lies below it is not known.
            return -1;
        }
        if (origin.Y - y > length)
        {
            // Nothing lies between the origin and the face, and the face is out of reach.
            return 0;
        }
        groundY = y;
        return 1;
    }

    private void Keep(PhysicsWorld world, in RayHit hit, uint mask)
    {
        var shape = hit.Shape;
        if (shape.Body is not null)
        {
            return;
        }
        Vector3 a, e1, e2;
        bool quad;
        if (shape is MeshShape mesh && hit.Triangle >= 0)
        {
            mesh.Mesh.GetTriangle(hit.Triangle, out var ta, out var tb, out var tc);
            a = mesh.ToWorld(ta);
            e1 = mesh.ToWorld(tb) - a;
            e2 = mesh.ToWorld(tc) - a;
            quad = false;
        }
        else if (shape is BoxShape box)
        {
            // The face whose outward normal is the hit's.
            var n = Vector3.Transform(hit.Normal, Quaternion.Conjugate(box.WorldRotation));
            var abs = Vector3.Abs(n);
            int axis = abs.X >= abs.Y && abs.X >= abs.Z ? 0 : abs.Y >= abs.Z ? 1 : 2;
            var h = box.HalfExtents;
            Vector3 normal = Vector3.Zero, u = Vector3.Zero, v = Vector3.Zero;
            normal[axis] = n[axis] >= 0f ? h[axis] : -h[axis];
            u[(axis + 1) % 3] = h[(axis + 1) % 3];
            v[(axis + 2) % 3] = h[(axis + 2) % 3];
            a = box.ToWorld(normal - u - v);
            e1 = box.ToWorldDirection(2f * u);
            e2 = box.ToWorldDirection(2f * v);
            quad = true;
        }
        else
        {
            return;
        }
        if (MathF.Abs(e1.X * e2.Z - e1.Z * e2.X) < 1e-4f)
        {
            // Seen edge-on from above.
            return;
        }
        var face = new Aabb(a, a);
        face.Include(a + e1);
        face.Include(a + e2);
        if (quad)
        {
            face.Include(a + e1 + e2);
        }
        foreach (float half in (ReadOnlySpan<float>)[k_patchHalf, k_smallPatchHalf])
        {
            var region = new Aabb(
                new Vector3(MathF.Max(face.Min.X, hit.Point.X - half), face.Min.Y, MathF.Max(face.Min.Z, hit.Point.Z - half)),
                new Vector3(MathF.Min(face.Max.X, hit.Point.X + half), face.Max.Y + k_columnHeight, MathF.Min(face.Max.Z, hit.Point.Z + half)));
            float clearTop = ClearAbove(world, shape, hit.Triangle, new FaceFootprint(a, e1, e2, quad), region, face.Min.Y, face.Max.Y, mask);
            // A patch that only a ray from right on the ground could use is not worth keeping; a smaller one may be.
            if (clearTop < face.Max.Y + 2.5f && half > k_smallPatchHalf)
            {
                continue;
            }
            m_world = world;
            m_staticVersion = world.StaticVersion;
            m_mask = mask;
            m_a = a;
            m_e1 = e1;
            m_e2 = e2;
            m_quad = quad;
            m_minX = region.Min.X;
            m_maxX = region.Max.X;
            m_minZ = region.Min.Z;
            m_maxZ = region.Max.Z;
            m_clearTop = clearTop;
            return;
        }
    }

    /// <summary>The lowest point of anything on the layers, other than the face itself, that may lie over the region.</summary>
    private static float ClearAbove(PhysicsWorld world, PhysicsShape faceShape, int faceTriangle, in FaceFootprint footprint, in Aabb column, float faceBottom, float faceTop, uint mask)
    {
        float clearTop = column.Max.Y;
        foreach (var s in world.ShapesOverlapping(column))
        {
            if (ReferenceEquals(s, faceShape) || !s.Enabled || (mask & (1u << s.Layer)) == 0)
            {
                continue;
            }
            if (s is MeshShape other)
            {
                // Another mesh (a chunk's props, a kerb) spreads far beyond the region: only its triangles over the region
                // count, and of those only what reaches up to the face (a floor wholly below the face is never met first).
                clearTop = TrianglesOver(other, -1, footprint, column, faceBottom, clearTop);
            }
            else
            {
                clearTop = MathF.Min(clearTop, s.Bounds.Min.Y);
            }
        }
        if (faceShape is MeshShape mesh)
        {
            // The mesh's other triangles over the region: any that rises above the face may be met first.
            clearTop = TrianglesOver(mesh, faceTriangle, footprint, column, faceTop + k_flat, clearTop);
        }
        return clearTop;
    }

    /// <summary>The lowest point of the mesh's triangles (but skip) over the column and the face whose top is above the given height.</summary>
    private static float TrianglesOver(MeshShape mesh, int skip, in FaceFootprint footprint, in Aabb column, float above, float clearTop)
    {
        var local = Aabb.Empty;
        for (int i = 0; i < 8; i++)
        {
            local.Include(mesh.ToLocal(new Vector3((i & 1) == 0 ? column.Min.X : column.Max.X, (i & 2) == 0 ? column.Min.Y : column.Max.Y, (i & 4) == 0 ? column.Min.Z : column.Max.Z)));
        }
        var visitor = new RisingTriangles { Shape = mesh, Skip = skip, Footprint = footprint, Column = column, Above = above, ClearTop = clearTop };
        mesh.Mesh.Bvh.Query(local, ref visitor);
        return visitor.ClearTop;
    }

    private struct RisingTriangles : ITriangleVisitor
    {
        public MeshShape Shape;
        public int Skip;
        public FaceFootprint Footprint;
        public Aabb Column;
        public float Above;
        public float ClearTop;

        public bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c)
        {
            if (triangle == Skip)
            {
                return true;
            }
            Vector3 wa = Shape.ToWorld(a), wb = Shape.ToWorld(b), wc = Shape.ToWorld(c);
            var bounds = new Aabb(wa, wa);
            bounds.Include(wb);
            bounds.Include(wc);
            // A triangle beside the face (a kerb along a road) is never over it, though it lies within the face's bounds.
            if (bounds.Max.Y > Above && bounds.Overlaps(Column) && Footprint.Overlaps(wa, wb, wc))
            {
                ClearTop = MathF.Min(ClearTop, bounds.Min.Y);
            }
            return true;
        }
    }

    /// <summary>The face seen from above: a triangle a, a + e1, a + e2 or the parallelogram they span, in x and z.</summary>
    private readonly struct FaceFootprint
    {
        private readonly Vector2 m_p0;
        private readonly Vector2 m_p1;
        private readonly Vector2 m_p2;
        private readonly Vector2 m_p3;
        private readonly int m_corners;

        public FaceFootprint(Vector3 a, Vector3 e1, Vector3 e2, bool quad)
        {
            m_p0 = new Vector2(a.X, a.Z);
            m_p1 = m_p0 + new Vector2(e1.X, e1.Z);
            if (quad)
            {
                m_p2 = m_p1 + new Vector2(e2.X, e2.Z);
                m_p3 = m_p0 + new Vector2(e2.X, e2.Z);
                m_corners = 4;
            }
            else
            {
                m_p2 = m_p0 + new Vector2(e2.X, e2.Z);
                m_p3 = m_p2;
                m_corners = 3;
            }
        }

        private const float k_touch = 1e-5f;

        /// <summary>Whether a triangle, seen from above, overlaps the face by more than a touch (separating axes).</summary>
        public bool Overlaps(Vector3 a, Vector3 b, Vector3 c)
        {
            Span<Vector2> face = [m_p0, m_p1, m_p2, m_p3];
            Span<Vector2> tri = [new(a.X, a.Z), new(b.X, b.Z), new(c.X, c.Z)];
            return !Separated(face[..m_corners], tri) && !Separated(tri, face[..m_corners]);
        }

        /// <summary>Whether the normal of one of p's edges separates p from q.</summary>
        private static bool Separated(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> q)
        {
            for (int i = 0; i < p.Length; i++)
            {
                Vector2 from = p[i], to = p[(i + 1) % p.Length];
                var axis = new Vector2(to.Y - from.Y, from.X - to.X);
                float length = axis.Length();
                if (length < 1e-6f)
                {
                    continue;
                }
                axis /= length;
                Project(p, axis, out float pMin, out float pMax);
                Project(q, axis, out float qMin, out float qMax);
                // Sharing no more than an edge or a corner is apart: a ray right on the face's edge is cast anyway.
                if (qMax <= pMin + k_touch || qMin >= pMax - k_touch)
                {
                    return true;
                }
            }
            return false;
        }

        private static void Project(ReadOnlySpan<Vector2> points, Vector2 axis, out float min, out float max)
        {
            min = float.MaxValue;
            max = float.MinValue;
            foreach (var point in points)
            {
                float d = Vector2.Dot(axis, point);
                min = MathF.Min(min, d);
                max = MathF.Max(max, d);
            }
        }
    }
}
