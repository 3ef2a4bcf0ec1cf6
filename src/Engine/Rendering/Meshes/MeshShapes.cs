/*
 * Builds box, plane, sphere, cylinder, capsule and rounded-box meshes from numbers alone. Each
 * public method feeds positions, normals and texture coordinates to a fresh Builder, gets vertex
 * indices back and joins them into quads, and Build turns the collected lists into a Mesh. The
 * sphere, cylinder and capsule only describe a profile from bottom to top, which Lathe turns about
 * the y axis. Vertices must be added before the faces that use them, because Builder reads their
 * positions and normals to settle the winding and to drop collapsed triangles.
 */
using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>Procedural meshes, centred on the origin, with normals and texture coordinates.</summary>
public static class MeshShapes
{
    /// <summary>A box of the given size (1×1×1 by default); each face has its own vertices for flat shading.</summary>
    public static Mesh Box(Vector3? size = null)
    {
        var h = (size ?? Vector3.One) * 0.5f;
        var b = new Builder("Box");
        Face(b, new Vector3(0, 0, -1), new Vector3(1, 0, 0), new Vector3(0, 1, 0), h);
        Face(b, new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0), h);
        Face(b, new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0), h);
        Face(b, new Vector3(-1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0), h);
        Face(b, new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), h);
        Face(b, new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1), h);
        return b.Build();
    }

    /// <summary>A flat square in the x–z plane facing up (+y), subdivided into cells.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        // Values below 1 count as one cell, which also keeps the divisions by n valid.
        var n = Math.Max(1, subdivisions);
        var b = new Builder("Plane");
        for (var z = 0; z <= n; z++)
            for (var x = 0; x <= n; x++)
                b.Vertex(new Vector3((x / (float)n - 0.5f) * width, 0, (z / (float)n - 0.5f) * depth), Vector3.UnitY, new Vector2(x / (float)n, z / (float)n));
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                // A row holds n + 1 vertices, so with n = 2 the cell x = 1, z = 1 starts at 4 and
                // joins 4, 5, 8 and 7.
                var i = z * (n + 1) + x;
                b.Quad(i, i + 1, i + n + 2, i + n + 1);
            }
        return b.Build();
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        var profile = new List<(float R, float Y, Vector2 N)>();
        for (var j = 0; j <= rings; j++)
        {
            // Runs from the bottom pole (-π/2) to the top (π/2). The radius shrinks to almost
            // nothing at both ends, so the surface closes without caps.
            var a = -MathF.PI / 2 + MathF.PI * j / rings;
            profile.Add((MathF.Cos(a) * radius, MathF.Sin(a) * radius, new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }
        return Lathe("Sphere", profile, segments, capBottom: false, capTop: false);
    }

    /// <summary>An upright cylinder with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        var h = height / 2;
        // Both rows have horizontal normals; the caps bring their own vertices, which keeps the
        // rim a hard edge.
        var profile = new List<(float, float, Vector2)> { (radius, -h, Vector2.UnitX), (radius, h, Vector2.UnitX) };
        return Lathe("Cylinder", profile, segments, capBottom: true, capTop: true);
    }

    /// <summary>An upright capsule: total height includes the two hemispheres.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        // Half the length of the straight side: height 2 and radius 0.5 give 0.5. A height below
        // twice the radius gives 0, so the result is a sphere of the full radius, taller than
        // asked.
        var half = MathF.Max(0f, height / 2 - radius);
        var profile = new List<(float, float, Vector2)>();
        for (var j = 0; j <= capRings; j++)
        {
            var a = -MathF.PI / 2 + MathF.PI / 2 * j / capRings;
            profile.Add((MathF.Cos(a) * radius, -half + MathF.Sin(a) * radius, new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }
        // The equator appears in both hemispheres, at -half and +half, and the quads between those
        // two rows form the straight side. With half at 0 they collapse and Builder drops them.
        for (var j = 0; j <= capRings; j++)
        {
            var a = MathF.PI / 2 * j / capRings;
            profile.Add((MathF.Cos(a) * radius, half + MathF.Sin(a) * radius, new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }
        return Lathe("Capsule", profile, segments, false, false);
    }

    /// <summary>A box with edges and corners rounded to the radius (a car body's basic shape).</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 4)
    {
        var h = size * 0.5f;
        // Limiting the radius to the smallest half-size keeps inner from going negative, which
        // would turn the clamp range below inside out.
        var r = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        var inner = h - new Vector3(r);
        var n = Math.Max(1, segments) * 2 + 1;
        var b = new Builder("RoundedBox");
        void RoundFace(Vector3 normal, Vector3 u, Vector3 v)
        {
            // The six faces share one Builder, so each counts its indices from its own first
            // vertex.
            var start = b.Count;
            for (var j = 0; j <= n; j++)
                for (var i = 0; i <= n; i++)
                {
                    // A point of the unit cube's face, pushed out from the inner box by the radius.
                    var p = (normal + u * (i / (float)n * 2 - 1) + v * (j / (float)n * 2 - 1)) * h;
                    // Nearest point of the inner box. With half-size 1 and radius 0.25, the corner
                    // (1, 1, -1) gives (0.75, 0.75, -0.75), and the vertex ends up 0.25 from there
                    // along the diagonal.
                    var core = Vector3.Clamp(p, -inner, inner);
                    var dir = p - core;
                    // With radius 0 the point and its core coincide and leave no direction to
                    // normalise, so the flat face normal is used. Otherwise the normal depends
                    // only on the point, so neighbouring faces agree along their common edge and
                    // shade smoothly.
                    var nn = dir.LengthSquared() > 1e-10f ? Vector3.Normalize(dir) : normal;
                    b.Vertex(core + nn * r, nn, new Vector2(i / (float)n, j / (float)n));
                }
            for (var j = 0; j < n; j++)
                for (var i = 0; i < n; i++)
                {
                    var k = start + j * (n + 1) + i;
                    b.Quad(k, k + 1, k + n + 2, k + n + 1);
                }
        }
        RoundFace(new Vector3(0, 0, -1), new Vector3(1, 0, 0), new Vector3(0, 1, 0));
        RoundFace(new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0));
        RoundFace(new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0));
        RoundFace(new Vector3(-1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0));
        RoundFace(new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1));
        RoundFace(new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1));
        return b.Build();
    }

    /// <summary>
    /// Adds one flat rectangle. The axes are unit vectors scaled per component by the half-size h,
    /// so u and v must lie in the face, at right angles to the normal.
    /// </summary>
    private static void Face(Builder b, Vector3 normal, Vector3 u, Vector3 v, Vector3 h)
    {
        var c = normal * h;
        var uu = u * h;
        var vv = v * h;
        var i = b.Vertex(c - uu - vv, normal, new Vector2(0, 0));
        b.Vertex(c + uu - vv, normal, new Vector2(1, 0));
        b.Vertex(c + uu + vv, normal, new Vector2(1, 1));
        b.Vertex(c - uu + vv, normal, new Vector2(0, 1));
        b.Quad(i, i + 1, i + 2, i + 3);
    }

    /// <summary>
    /// Needs at least two profile rows, because the vertical texture coordinate divides by rows -
    /// 1. N holds the normal's outward and upward parts.
    /// </summary>
    private static Mesh Lathe(string name, List<(float R, float Y, Vector2 N)> profile, int segments, bool capBottom, bool capTop)
    {
        var s = Math.Max(3, segments);
        var b = new Builder(name);
        var rows = profile.Count;
        for (var j = 0; j < rows; j++)
            for (var i = 0; i <= s; i++)
            {
                var a = MathF.Tau * i / s;
                var (cos, sin) = (MathF.Cos(a), MathF.Sin(a));
                var (r, y, n) = profile[j];
                // The last column repeats the first position with u = 1 instead of 0; sharing one
                // vertex would squeeze the whole texture backwards into the last strip.
                b.Vertex(new Vector3(cos * r, y, sin * r), Vector3.Normalize(new Vector3(cos * n.X, n.Y, sin * n.X)), new Vector2(i / (float)s, j / (float)(rows - 1)));
            }
        for (var j = 0; j < rows - 1; j++)
            for (var i = 0; i < s; i++)
            {
                var k = j * (s + 1) + i;
                b.Quad(k, k + 1, k + s + 2, k + s + 1);
            }
        // Fans triangles around a centre vertex. The rim is added again because these vertices
        // need the cap's normal, not the side's.
        void Cap(int row, Vector3 normal)
        {
            var (r, y, _) = profile[row];
            var centre = b.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            var first = b.Count;
            for (var i = 0; i <= s; i++)
            {
                var a = MathF.Tau * i / s;
                b.Vertex(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), normal, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            for (var i = 0; i < s; i++) b.Triangle(centre, first + i, first + i + 1);
        }
        if (capBottom) Cap(0, -Vector3.UnitY);
        if (capTop) Cap(rows - 1, Vector3.UnitY);
        return b.Build();
    }

    /// <summary>Collects vertices and triangles; winds every triangle clockwise seen from its normal's side.</summary>
    private sealed class Builder
    {
        private readonly string m_name;
        /// <summary>
        /// These three lists grow together in Vertex, so one index addresses a vertex in all of
        /// them.
        /// </summary>
        private readonly List<Vector3> m_v = new();
        private readonly List<Vector3> m_n = new();
        private readonly List<Vector2> m_uv = new();
        private readonly List<int> m_t = new();

        public Builder(string name) => m_name = name;

        public int Count => m_v.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            m_v.Add(p);
            m_n.Add(n);
            m_uv.Add(uv);
            return m_v.Count - 1;
        }

        /// <summary>
        /// Takes the corners in order around the edge. Each half is tested separately, so where a
        /// and b meet at a pole the first half is dropped and the second still closes the surface.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public void Triangle(int a, int b, int c)
        {
            // The cross product's length is twice the area, and in this left-handed space it
            // points to the side from which a, b, c run clockwise.
            var face = Vector3.Cross(m_v[b] - m_v[a], m_v[c] - m_v[a]);
            if (face.LengthSquared() < 1e-14f) return; // collapsed at a pole: draws nothing
            // Callers need not care about corner order: (0,0,0), (1,0,0), (0,0,1) gives a face
            // vector of (0,-1,0), which opposes an upward normal, so b and c swap.
            if (Vector3.Dot(face, m_n[a] + m_n[b] + m_n[c]) < 0) (b, c) = (c, b);
            m_t.Add(a);
            m_t.Add(b);
            m_t.Add(c);
        }

        public Mesh Build()
        {
            var mesh = new Mesh { Name = m_name, Vertices = m_v.ToArray() };
            mesh.Normals = m_n.ToArray();
            mesh.Uv = m_uv.ToArray();
            mesh.Triangles = m_t.ToArray();
            return mesh;
        }
    }
}
