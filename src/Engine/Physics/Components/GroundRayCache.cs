using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A ray cast straight down that keeps the patch of ground around the point it met: every face on the ray's layers
/// that lies over the patch (the triangles of static meshes, the upward faces of static boxes), sorted into a grid,
/// and the height below which nothing else lies over it. A later ray from over the patch, below that height, meets the
/// highest kept face under its origin: its answer is found without casting. A ray from anywhere else, right on a kept
/// face's edge, or once the static world has changed or a moving shape is on the ray's layers, casts again.
/// Where one face covers a whole cell of the grid above everything else in it (a street over the floor below it), the
/// cache itself keeps that face and cell after an answer there (for the last two such cells, so the two axles of a car
/// that ask one cache keep theirs), so the answers while a ray stays over that cell read nothing else.
/// </summary>
/// <remarks>A copy of a cache answers from what it was given until either casts again.</remarks>
public struct GroundRayCache
{
    private Patch? m_patch;
    // What the answers rest on: the world as it was, the patch as it was filled, the region and heights it covers.
    private PhysicsWorld? m_world;
    private int m_staticVersion;
    private uint m_mask;
    private int m_generation;
    private Rect m_region;
    // Answers below this height are not known: what lies wholly under the patch's column was not looked at.
    private float m_bottom;
    // A ray from at most this high meets a kept face before anything else over the patch.
    private float m_clearTop;
    // The top faces of the last two cells answered in (a car's two axles ask one cache), the latest first.
    private Face m_top;
    private Rect m_topCell;
    private Face m_lastTop;
    private Rect m_lastTopCell;

    /// <summary>Forgets the kept ground.</summary>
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
        var patch = m_patch ??= new Patch();
        m_topCell = m_lastTopCell = Rect.None;
        if (patch.Fill(world, hit, mask, out m_region, out m_bottom, out m_clearTop))
        {
            m_world = world;
            m_staticVersion = world.StaticVersion;
            m_mask = mask;
            m_generation = patch.Generation;
        }
        return true;
    }

    /// <summary>
    /// Whether the ground kept for the mask's layers still stands: nothing static came, went or moved in the world since
    /// it was kept and nothing moving is on those layers, so any ray cast then would meet what it met then.
    /// </summary>
    public bool IsCurrent(int layerMask)
    {
        var world = PhysicsSystem.Current.Prepared();
        uint mask = unchecked((uint)layerMask);
        return ReferenceEquals(m_world, world) && world.StaticVersion == m_staticVersion && m_mask == mask && (world.MovingLayers & mask) == 0;
    }

    /// <summary>The answer the kept ground gives without casting: whether the ray surely hits, or null when only a cast can tell.</summary>
    public bool? Peek(Vector3 origin, float length, int layerMask, out float groundY)
    {
        int known = Known(PhysicsSystem.Current.Prepared(), origin, length, unchecked((uint)layerMask), out groundY);
        return known < 0 ? null : known == 1;
    }

    // 1: the ray meets the kept ground at groundY; 0: it meets nothing; -1: unknown.
    private int Known(PhysicsWorld world, Vector3 origin, float length, uint mask, out float groundY)
    {
        groundY = 0f;
        if (!ReferenceEquals(m_world, world) || world.StaticVersion != m_staticVersion || m_mask != mask || (world.MovingLayers & mask) != 0
            || !m_region.Contains(origin.X, origin.Z) || origin.Y > m_clearTop)
        {
            return -1;
        }
        // Over a kept cell the top face is met first wherever the origin is above it (and it covers the cell well
        // inside its edges); from under it the cell's other faces count too.
        if (!OverTop(m_topCell, m_top, origin, out float best) && !OverTop(m_lastTopCell, m_lastTop, origin, out best))
        {
            best = float.NegativeInfinity;
            if (m_patch is null || m_patch.Generation != m_generation || !m_patch.Highest(origin, ref best, out int top, out var cell))
            {
                return -1;
            }
            if (top >= 0)
            {
                m_lastTop = m_top;
                m_lastTopCell = m_topCell;
                m_top = m_patch.FaceAt(top);
                m_topCell = cell;
            }
        }
        if (!(best >= m_bottom))
        {
            return -1;
        }
        if (origin.Y - best > length)
        {
            // Nothing lies between the origin and the highest face under it, and that face is out of reach.
            return 0;
        }
        groundY = best;
        return 1;
    }

    private static bool OverTop(in Rect cell, in Face top, Vector3 origin, out float y)
    {
        y = float.NegativeInfinity;
        return cell.Contains(origin.X, origin.Z) && top.Under(origin.X, origin.Z, out y) == Face.Inside && y < origin.Y - 1e-4f;
    }

    /// <summary>Raises best to the face's height under the origin where the ray meets it; false when only a cast can tell.</summary>
    private static bool Consider(in Face face, Vector3 origin, ref float best)
    {
        int under = face.Under(origin.X, origin.Z, out float y);
        if (under == Face.Outside)
        {
            return true;
        }
        if (under == Face.OnEdge)
        {
            // Right on an edge the ray may meet either side.
            return false;
        }
        if (y >= origin.Y - 1e-4f)
        {
            // A face through the origin, or a solid's over it with the origin maybe inside, is not known; a mesh's
            // triangle over the origin is never met.
            return y > origin.Y + 1e-4f && origin.Y < face.SolidBottom - 1e-4f;
        }
        best = MathF.Max(best, y);
        return true;
    }

    private readonly struct Rect(float minX, float maxX, float minZ, float maxZ)
    {
        public readonly float MinX = minX;
        public readonly float MaxX = maxX;
        public readonly float MinZ = minZ;
        public readonly float MaxZ = maxZ;

        public static Rect None => new(float.PositiveInfinity, float.NegativeInfinity, float.PositiveInfinity, float.NegativeInfinity);

        public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
    }

    /// <summary>The kept faces and the grid over them; filled anew (its generation grows) by each cast that keeps ground.</summary>
    private sealed class Patch
    {
        private const float k_patchHalf = 8f;
        private const float k_smallestHalf = 2f;
        private const int k_cells = 8;
        private const int k_maxFaces = 256;
        // The column over the patch reaches this far above and below the point met.
        private const float k_columnHeight = 10f;
        private const float k_columnDepth = 10f;
        // A face whose lowest point is this far over the point met is something to pass under, not ground.
        private const float k_lift = 3f;
        // A patch only a ray from right on the ground could use is not worth keeping; a smaller one may be.
        private const float k_usefulClearance = 2.5f;

        private float m_minX;
        private float m_minZ;
        private float m_cellsPerMetre;
        private Face[] m_faces = new Face[32];
        private int m_faceCount;
        private readonly int[] m_cellStart = new int[k_cells * k_cells + 1];
        private int[] m_cellFaces = new int[64];
        // Per cell: the face that covers it above all its others, -1 where none does, or not yet worked out.
        private readonly int[] m_cellTop = new int[k_cells * k_cells];
        private const int k_topUnknown = -2;

        public int Generation { get; private set; }

        public Face FaceAt(int index) => m_faces[index];

        /// <summary>
        /// Raises best to the highest face under the origin that a ray from it meets; false when only a cast can tell.
        /// top is the cell's face that covers it above all its other faces (else -1), and cell the cell's bounds.
        /// </summary>
        public bool Highest(Vector3 origin, ref float best, out int top, out Rect cell)
        {
            int cx = Math.Min((int)((origin.X - m_minX) * m_cellsPerMetre), k_cells - 1);
            int cz = Math.Min((int)((origin.Z - m_minZ) * m_cellsPerMetre), k_cells - 1);
            int index = cz * k_cells + cx;
            int first = m_cellStart[index], end = m_cellStart[index + 1];
            float size = 1f / m_cellsPerMetre;
            cell = new Rect(m_minX + cx * size, m_minX + (cx + 1) * size, m_minZ + cz * size, m_minZ + (cz + 1) * size);
            if (m_cellTop[index] == k_topUnknown)
            {
                m_cellTop[index] = TopOver(first, end, cell);
            }
            top = m_cellTop[index];
            for (int i = first; i < end; i++)
            {
                if (!Consider(m_faces[m_cellFaces[i]], origin, ref best))
                {
                    return false;
                }
            }
            return true;
        }

        private int TopOver(int first, int end, Rect cell)
        {
            int top = -1;
            for (int i = first; i < end; i++)
            {
                int f = m_cellFaces[i];
                if (m_faces[f].Covers(cell) && (top < 0 || m_faces[f].MinY > m_faces[top].MinY))
                {
                    top = f;
                }
            }
            for (int i = first; top >= 0 && i < end; i++)
            {
                int f = m_cellFaces[i];
                if (f != top && m_faces[f].MaxY > m_faces[top].MinY)
                {
                    top = -1;
                }
            }
            return top;
        }

        /// <summary>Keeps the ground around the point the ray met; false when there is none worth keeping.</summary>
        public bool Fill(PhysicsWorld world, in RayHit hit, uint mask, out Rect region, out float bottom, out float clearTop)
        {
            Generation++;
            region = Rect.None;
            bottom = clearTop = 0f;
            if (hit.Shape.Body is not null || !(hit.Distance > 0f))
            {
                return false;
            }
            var p = hit.Point;
            for (float half = k_patchHalf; half >= k_smallestHalf; half *= 0.5f)
            {
                var column = new Aabb(
                    new Vector3(p.X - half, p.Y - k_columnDepth, p.Z - half),
                    new Vector3(p.X + half, p.Y + k_columnHeight, p.Z + half));
                if (!Gather(world, column, p.Y + k_lift, mask, out clearTop)
                    || (clearTop < p.Y + k_usefulClearance && half > k_smallestHalf))
                {
                    continue;
                }
                m_minX = column.Min.X;
                m_minZ = column.Min.Z;
                m_cellsPerMetre = k_cells / (2f * half);
                BuildGrid();
                region = new Rect(column.Min.X, column.Max.X, column.Min.Z, column.Max.Z);
                bottom = column.Min.Y;
                return true;
            }
            return false;
        }

        /// <summary>
        /// Keeps every face on the mask's layers over the column that may be ground, and gives the lowest point of
        /// anything else over it; false when the faces are too many to keep.
        /// </summary>
        private bool Gather(PhysicsWorld world, in Aabb column, float liftY, uint mask, out float clearTop)
        {
            m_faceCount = 0;
            clearTop = column.Max.Y;
            foreach (var s in world.ShapesOverlapping(column))
            {
                if (!s.Enabled || (mask & (1u << s.Layer)) == 0)
                {
                    continue;
                }
                bool still = s.Body is null && !s.IsTrigger;
                if (still && s is MeshShape mesh)
                {
                    var local = Aabb.Empty;
                    for (int i = 0; i < 8; i++)
                    {
                        local.Include(mesh.ToLocal(new Vector3(
                            (i & 1) == 0 ? column.Min.X : column.Max.X, (i & 2) == 0 ? column.Min.Y : column.Max.Y, (i & 4) == 0 ? column.Min.Z : column.Max.Z)));
                    }
                    var visitor = new FacesOver { Patch = this, Shape = mesh, Column = column, LiftY = liftY, ClearTop = clearTop };
                    mesh.Mesh.Bvh.Query(local, ref visitor);
                    clearTop = visitor.ClearTop;
                }
                else if (still && s is BoxShape box && s.Bounds.Min.Y <= liftY)
                {
                    AddUpwardFaces(box);
                }
                else
                {
                    clearTop = MathF.Min(clearTop, s.Bounds.Min.Y);
                }
                if (m_faceCount > k_maxFaces)
                {
                    return false;
                }
            }
            return true;
        }

        private struct FacesOver : ITriangleVisitor
        {
            public Patch Patch;
            public MeshShape Shape;
            public Aabb Column;
            public float LiftY;
            public float ClearTop;

            public bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c)
            {
                Vector3 wa = Shape.ToWorld(a), wb = Shape.ToWorld(b), wc = Shape.ToWorld(c);
                var bounds = new Aabb(Vector3.Min(wa, Vector3.Min(wb, wc)), Vector3.Max(wa, Vector3.Max(wb, wc)));
                if (!bounds.Overlaps(Column))
                {
                    return true;
                }
                if (bounds.Min.Y > LiftY)
                {
                    ClearTop = MathF.Min(ClearTop, bounds.Min.Y);
                    return true;
                }
                Patch.Add(Face.Triangle(wa, wb - wa, wc - wa));
                return Patch.m_faceCount <= k_maxFaces;
            }
        }

        /// <summary>A box's faces turned up (those a ray from above meets first); the upright ones are their edges seen from above.</summary>
        private void AddUpwardFaces(BoxShape box)
        {
            var h = box.HalfExtents;
            for (int axis = 0; axis < 3; axis++)
            {
                var unit = Vector3.Zero;
                unit[axis] = 1f;
                float up = box.ToWorldDirection(unit).Y;
                if (MathF.Abs(up) < 1e-3f)
                {
                    continue;
                }
                Vector3 centre = Vector3.Zero, u = Vector3.Zero, v = Vector3.Zero;
                centre[axis] = up > 0f ? h[axis] : -h[axis];
                u[(axis + 1) % 3] = h[(axis + 1) % 3];
                v[(axis + 2) % 3] = h[(axis + 2) % 3];
                Add(Face.Quad(box.ToWorld(centre - u - v), box.ToWorldDirection(2f * u), box.ToWorldDirection(2f * v), box.Bounds.Min.Y));
            }
        }

        private void Add(in Face face)
        {
            if (m_faceCount == m_faces.Length)
            {
                Array.Resize(ref m_faces, m_faceCount * 2);
            }
            m_faces[m_faceCount++] = face;
        }

        /// <summary>Lists in each cell of the grid the faces whose footprint may reach into it.</summary>
        private void BuildGrid()
        {
            Array.Clear(m_cellStart);
            Array.Fill(m_cellTop, k_topUnknown);
            int total = 0;
            for (int pass = 0; pass < 2; pass++)
            {
                if (pass == 1)
                {
                    // Counts to starts; the second pass fills each cell's run from its end.
                    int sum = 0;
                    for (int c = 0; c <= k_cells * k_cells; c++)
                    {
                        sum += m_cellStart[c];
                        m_cellStart[c] = sum;
                    }
                    if (m_cellFaces.Length < total)
                    {
                        m_cellFaces = new int[Math.Max(total, m_cellFaces.Length * 2)];
                    }
                }
                for (int f = 0; f < m_faceCount; f++)
                {
                    ref readonly Face face = ref m_faces[f];
                    // A millimetre wider, so no rounding leaves a face out of a cell a point on it falls in.
                    int x0 = Cell(face.MinX - 1e-3f - m_minX), x1 = Cell(face.MaxX + 1e-3f - m_minX);
                    int z0 = Cell(face.MinZ - 1e-3f - m_minZ), z1 = Cell(face.MaxZ + 1e-3f - m_minZ);
                    for (int z = z0; z <= z1; z++)
                    {
                        for (int x = x0; x <= x1; x++)
                        {
                            int cell = z * k_cells + x;
                            if (pass == 0)
                            {
                                m_cellStart[cell]++;
                                total++;
                            }
                            else
                            {
                                m_cellFaces[--m_cellStart[cell]] = f;
                            }
                        }
                    }
                }
            }
            // After the fill each start is its cell's first entry, and the last one stays the total.
        }

        private int Cell(float offset) => Math.Clamp((int)MathF.Floor(offset * m_cellsPerMetre), 0, k_cells - 1);
    }

    /// <summary>
    /// A kept face seen from above: the triangle a, a + e1, a + e2 or the parallelogram they span, or, for one seen
    /// edge-on, the strip along the line it stands on (where only a cast can tell what a ray meets).
    /// </summary>
    private readonly struct Face
    {
        public const int Outside = 0;
        public const int OnEdge = 1;
        public const int Inside = 2;

        private readonly Vector3 m_a;
        private readonly Vector3 m_e1;
        private readonly Vector3 m_e2;
        private readonly float m_inverseDet;
        private readonly float m_edge;
        private readonly byte m_kind;
        // A solid's face (a box's): the solid's lowest point; a mesh's triangle has no inside.
        public readonly float SolidBottom;
        public readonly float MinX;
        public readonly float MaxX;
        public readonly float MinZ;
        public readonly float MaxZ;
        public readonly float MinY;
        public readonly float MaxY;

        private const byte k_triangle = 0;
        private const byte k_quad = 1;
        private const byte k_edgeOn = 2;

        private Face(Vector3 a, Vector3 e1, Vector3 e2, bool quad, float solidBottom)
        {
            float det = e1.X * e2.Z - e1.Z * e2.X;
            Vector2 p0 = new(a.X, a.Z), p1 = p0 + new Vector2(e1.X, e1.Z), p2 = p0 + new Vector2(e2.X, e2.Z);
            Vector2 min = Vector2.Min(p0, Vector2.Min(p1, p2)), max = Vector2.Max(p0, Vector2.Max(p1, p2));
            if (quad)
            {
                var p3 = p1 + new Vector2(e2.X, e2.Z);
                min = Vector2.Min(min, p3);
                max = Vector2.Max(max, p3);
            }
            float y0 = a.Y, y1 = a.Y + e1.Y, y2 = a.Y + e2.Y, y3 = quad ? a.Y + e1.Y + e2.Y : y0;
            MinY = MathF.Min(MathF.Min(y0, y1), MathF.Min(y2, y3));
            MaxY = MathF.Max(MathF.Max(y0, y1), MathF.Max(y2, y3));
            float spread = new Vector2(e1.X, e1.Z).LengthSquared() + new Vector2(e2.X, e2.Z).LengthSquared();
            SolidBottom = solidBottom;
            if (MathF.Abs(det) <= 1e-6f + 1e-5f * spread)
            {
                // Edge-on from above: the segment between the footprint's two farthest corners, and a strip about it as
                // wide as the footprint and a millimetre more.
                (Vector2 from, Vector2 to) = Farthest(p0, p1, p2);
                var along = to - from;
                float length = along.Length();
                m_kind = k_edgeOn;
                m_a = new Vector3(from.X, 0f, from.Y);
                m_e1 = new Vector3(along.X, 0f, along.Y);
                m_inverseDet = length > 1e-9f ? 1f / (length * length) : 0f;
                m_edge = 1e-3f + (length > 1e-9f ? MathF.Abs(det) / length : 0f);
                m_e2 = default;
                min -= new Vector2(m_edge);
                max += new Vector2(m_edge);
            }
            else
            {
                m_kind = quad ? k_quad : k_triangle;
                m_a = a;
                m_e1 = e1;
                m_e2 = e2;
                m_inverseDet = 1f / det;
                // Of the face's own size, with room for the rounding of coordinates far from the origin.
                m_edge = 1e-4f + 1e-6f * (MathF.Abs(a.X) + MathF.Abs(a.Z) + 1f) / MathF.Sqrt(MathF.Abs(det));
            }
            MinX = min.X;
            MaxX = max.X;
            MinZ = min.Y;
            MaxZ = max.Y;
        }

        public static Face Triangle(Vector3 a, Vector3 e1, Vector3 e2) => new(a, e1, e2, quad: false, float.PositiveInfinity);

        public static Face Quad(Vector3 a, Vector3 e1, Vector3 e2, float solidBottom) => new(a, e1, e2, quad: true, solidBottom);

        private static (Vector2, Vector2) Farthest(Vector2 p0, Vector2 p1, Vector2 p2)
        {
            float d01 = Vector2.DistanceSquared(p0, p1), d02 = Vector2.DistanceSquared(p0, p2), d12 = Vector2.DistanceSquared(p1, p2);
            return d01 >= d02 && d01 >= d12 ? (p0, p1) : d02 >= d12 ? (p0, p2) : (p1, p2);
        }

        /// <summary>Whether the face lies over the whole rectangle, clear of its edges.</summary>
        public bool Covers(Rect rect) =>
            Under(rect.MinX, rect.MinZ, out _) == Inside && Under(rect.MaxX, rect.MinZ, out _) == Inside
            && Under(rect.MinX, rect.MaxZ, out _) == Inside && Under(rect.MaxX, rect.MaxZ, out _) == Inside;

        /// <summary>Whether the vertical line at x, z passes through the face (and at what height), near its edge, or beside it.</summary>
        public int Under(float x, float z, out float y)
        {
            y = 0f;
            float dx = x - m_a.X;
            float dz = z - m_a.Z;
            if (m_kind == k_edgeOn)
            {
                float along = Math.Clamp((dx * m_e1.X + dz * m_e1.Z) * m_inverseDet, 0f, 1f);
                float ox = dx - along * m_e1.X, oz = dz - along * m_e1.Z;
                return ox * ox + oz * oz <= m_edge * m_edge ? OnEdge : Outside;
            }
            float s = (dx * m_e2.Z - dz * m_e2.X) * m_inverseDet;
            float t = (m_e1.X * dz - m_e1.Z * dx) * m_inverseDet;
            float e = m_edge;
            float far = m_kind == k_quad ? MathF.Max(s, t) : s + t;
            if (s < -e || t < -e || far > 1f + e)
            {
                return Outside;
            }
            if (s < e || t < e || far > 1f - e)
            {
                return OnEdge;
            }
            y = m_a.Y + s * m_e1.Y + t * m_e2.Y;
            return Inside;
        }
    }
}
