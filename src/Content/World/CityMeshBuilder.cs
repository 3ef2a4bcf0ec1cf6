using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.World;

/// <summary>
/// Gathers flat-shaded, vertex-coloured geometry for one material of one city chunk and turns it into
/// meshes small enough for 16-bit indices (a new mesh starts before 60,000 vertices).
/// Faces are wound so that their normal faces out, as the engine's primitives are.
/// </summary>
public sealed class CityMeshBuilder
{
    private const int k_maxVertices = 60000;

    private readonly string m_name;
    private readonly List<Mesh> m_done = new();
    private readonly List<Vector3> m_v = new();
    private readonly List<Vector3> m_n = new();
    private readonly List<Vector2> m_uv = new();
    private readonly List<Colour32> m_c = new();
    private readonly List<int> m_t = new();

    public CityMeshBuilder(string name) => m_name = name;

    public bool IsEmpty => m_v.Count == 0 && m_done.Count == 0;

    public int VertexCount => m_v.Count + m_done.Sum(m => m.VertexCount);

    /// <summary>Where the next vertex goes: the index of the mesh it will be in, and its place there. Two marks
    /// round some drawing name its vertices in <see cref="Built"/>.</summary>
    public (int Mesh, int Vertex) Mark => (m_done.Count, m_v.Count);

    /// <summary>The meshes of the last <see cref="Build"/>, in the order the marks count them.</summary>
    public IReadOnlyList<Mesh> Built { get; private set; } = Array.Empty<Mesh>();

    /// <summary>A flat quad a, b, c, d (in order round its edge) facing along its normal; the uvs follow the corners.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Colour32 colour, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        Vector3 normal = Vector3.Cross(b - a, c - a);
        if (normal.LengthSquared() < 1e-12f)
        {
            normal = Vector3.Cross(c - a, d - a);
        }
        if (normal.LengthSquared() < 1e-12f)
        {
            return;
        }
        Reserve(4);
        normal = Vector3.Normalize(normal);
        int i = m_v.Count;
        Add(a, normal, uvA, colour);
        Add(b, normal, uvB, colour);
        Add(c, normal, uvC, colour);
        Add(d, normal, uvD, colour);
        m_t.Add(i);
        m_t.Add(i + 1);
        m_t.Add(i + 2);
        m_t.Add(i);
        m_t.Add(i + 2);
        m_t.Add(i + 3);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Colour32 colour) =>
        Quad(a, b, c, d, colour, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY);

    /// <summary>An upward quad over the rectangle at height y (x0 &lt; x1, z0 &lt; z1).</summary>
    public void Flat(float x0, float z0, float x1, float z1, float y, Colour32 colour) =>
        Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), colour);

    /// <summary>An upward quad rotated about y: centre, half sizes along its own x and z, yaw in radians.</summary>
    public void FlatRotated(Vector3 centre, float halfX, float halfZ, float yaw, Colour32 colour)
    {
        Vector3 ax = new(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        Vector3 az = new(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        Quad(centre - ax * halfX - az * halfZ, centre - ax * halfX + az * halfZ, centre + ax * halfX + az * halfZ, centre + ax * halfX - az * halfZ, colour);
    }

    /// <summary>An axis-aligned box; the top may take its own colour; the bottom is left out (nothing sees it).</summary>
    public void Box(Vector3 min, Vector3 max, Colour32 sides, Colour32? top = null, bool bottom = false)
    {
        Colour32 t = top ?? sides;
        Vector3 a = min, b = max;
        Quad(new(a.X, b.Y, a.Z), new(a.X, b.Y, b.Z), new(b.X, b.Y, b.Z), new(b.X, b.Y, a.Z), t);
        Quad(new(a.X, a.Y, a.Z), new(a.X, b.Y, a.Z), new(b.X, b.Y, a.Z), new(b.X, a.Y, a.Z), sides);
        Quad(new(b.X, a.Y, b.Z), new(b.X, b.Y, b.Z), new(a.X, b.Y, b.Z), new(a.X, a.Y, b.Z), sides);
        Quad(new(a.X, a.Y, b.Z), new(a.X, b.Y, b.Z), new(a.X, b.Y, a.Z), new(a.X, a.Y, a.Z), sides);
        Quad(new(b.X, a.Y, a.Z), new(b.X, b.Y, a.Z), new(b.X, b.Y, b.Z), new(b.X, a.Y, b.Z), sides);
        if (bottom)
        {
            Quad(new(a.X, a.Y, a.Z), new(b.X, a.Y, a.Z), new(b.X, a.Y, b.Z), new(a.X, a.Y, b.Z), sides);
        }
    }

    /// <summary>A box turned about y around its centre (centre of the base at <paramref name="baseCentre"/>).</summary>
    public void BoxRotated(Vector3 baseCentre, Vector3 size, float yaw, Colour32 sides, Colour32? top = null)
    {
        Vector3 ax = new(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        Vector3 az = new(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        Vector3 hx = ax * (size.X / 2f), hz = az * (size.Z / 2f), up = new(0f, size.Y, 0f);
        Vector3 p0 = baseCentre - hx - hz, p1 = baseCentre - hx + hz, p2 = baseCentre + hx + hz, p3 = baseCentre + hx - hz;
        Quad(p0 + up, p1 + up, p2 + up, p3 + up, top ?? sides);
        Vector3[] ring = [p0, p1, p2, p3];
        for (int i = 0; i < 4; i++)
        {
            Vector3 s = ring[i], e = ring[(i + 1) % 4];
            Quad(e, e + up, s + up, s, sides);
        }
    }

    /// <summary>
    /// Facade walls of an axis-aligned block from y0 to y1, with uvs in whole window bays and floors
    /// (u along the wall in bays, v up in floors), so a repeating window texture lines up on every side.
    /// </summary>
    public void Walls(Vector3 min, Vector3 max, float y0, float y1, float bay, float floor, Colour32 colour)
    {
        Vector3[] corners = [new(min.X, 0, min.Z), new(min.X, 0, max.Z), new(max.X, 0, max.Z), new(max.X, 0, min.Z)];
        float v0 = 0f, v1 = (y1 - y0) / floor;
        for (int i = 0; i < 4; i++)
        {
            Vector3 s = corners[(i + 1) % 4], e = corners[i];
            float length = Vector3.Distance(s, e);
            float u1 = MathF.Max(1f, MathF.Round(length / bay));
            Vector3 up0 = new(0, y0, 0), up1 = new(0, y1, 0);
            Quad(s + up0, s + up1, e + up1, e + up0, colour, new(0, v0), new(0, v1), new(u1, v1), new(u1, v0));
        }
    }

    /// <summary>A low-poly upright cylinder (or a cone when the top radius is 0), sides only plus a top cap.</summary>
    public void Cylinder(Vector3 baseCentre, float radius, float topRadius, float height, int sides, Colour32 colour, bool cap = true)
    {
        Vector3 top = baseCentre + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 b0 = baseCentre + d0 * radius, b1 = baseCentre + d1 * radius;
            if (topRadius <= 0f)
            {
                Triangle(b0, top, b1, colour);
            }
            else
            {
                Quad(b0, top + d0 * topRadius, top + d1 * topRadius, b1, colour);
                if (cap)
                {
                    Triangle(top, top + d1 * topRadius, top + d0 * topRadius, colour);
                }
            }
        }
    }

    /// <summary>One flat triangle facing the side its winding gives (a, b, c clockwise seen from the front).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Colour32 colour)
    {
        Vector3 normal = Vector3.Cross(b - a, c - a);
        if (normal.LengthSquared() < 1e-12f)
        {
            return;
        }
        Reserve(3);
        normal = Vector3.Normalize(normal);
        int i = m_v.Count;
        Add(a, normal, Vector2.Zero, colour);
        Add(b, normal, Vector2.UnitX, colour);
        Add(c, normal, Vector2.One, colour);
        m_t.Add(i);
        m_t.Add(i + 1);
        m_t.Add(i + 2);
    }

    /// <summary>The finished meshes (one, or more when the geometry outgrew 16-bit indices); the builder is empty afterwards.</summary>
    public List<Mesh> Build()
    {
        Flush();
        var meshes = new List<Mesh>(m_done);
        m_done.Clear();
        Built = meshes;
        return meshes;
    }

    private void Reserve(int vertices)
    {
        if (m_v.Count + vertices > k_maxVertices)
        {
            Flush();
        }
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv, Colour32 c)
    {
        m_v.Add(p);
        m_n.Add(n);
        m_uv.Add(uv);
        m_c.Add(c);
    }

    private void Flush()
    {
        if (m_v.Count == 0)
        {
            return;
        }
        var mesh = new Mesh { Name = m_name + (m_done.Count > 0 ? " " + m_done.Count : "") };
        mesh.Vertices = m_v.ToArray();
        mesh.Normals = m_n.ToArray();
        mesh.Uv = m_uv.ToArray();
        mesh.Colours = m_c.ToArray();
        mesh.Triangles = m_t.ToArray();
        m_done.Add(mesh);
        m_v.Clear();
        m_n.Clear();
        m_uv.Clear();
        m_c.Clear();
        m_t.Clear();
    }
}
