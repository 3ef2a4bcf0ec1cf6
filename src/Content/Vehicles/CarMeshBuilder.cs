using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.Vehicles;

/// <summary>
/// Builds flat-shaded meshes out of convex pieces (lofted side profiles, boxes, cylinders across the car).
/// Every triangle faces away from the centre of the piece it belongs to, so pieces can be given in any winding.
/// Triangles share a vertex only where position, normal and texture coordinates are all the same (the corners of
/// one flat face, a smooth tread's edges): the picture is as if each had its own, and the GPU shades each shared
/// vertex once, about half the vertices of a car.
/// </summary>
public sealed class CarMeshBuilder
{
    private readonly List<Vector3> m_vertices = [];
    private readonly List<Vector3> m_normals = [];
    private readonly List<Vector2> m_uv = [];
    private readonly List<int> m_triangles = [];
    private readonly Dictionary<(Vector3, Vector3, Vector2), int> m_shared = [];
    private readonly Func<Vector3, Vector3, Vector2>? m_uvMap;

    public CarMeshBuilder()
    {
    }

    /// <summary>A builder whose flat faces take their texture coordinates from a layout (the paint's decal layout).</summary>
    public CarMeshBuilder(Func<Vector3, Vector3, Vector2> uvMap) => m_uvMap = uvMap;

    /// <summary>
    /// A solid whose side profile (z, y) is the given convex polygon, extruded across the car to a half-width
    /// per profile point (narrower near the top draws the sides in). Bit i of <paramref name="openEdges"/> leaves out the
    /// face between profile points i and i + 1: a face another piece covers (two slabs end to end) is never seen.
    /// <paramref name="openSide"/> (−1 or 1; 0 for none) leaves out the profile face on that side of x.
    /// </summary>
    public CarMeshBuilder Loft(IReadOnlyList<(float Z, float Y, float HalfWidth)> profile, float xOffset = 0f, int openEdges = 0, float openSide = 0f)
    {
        int n = profile.Count;
        var left = new Vector3[n];
        var right = new Vector3[n];
        var centre = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var (z, y, w) = profile[i];
            left[i] = new Vector3(xOffset - w, y, z);
            right[i] = new Vector3(xOffset + w, y, z);
            centre += left[i] + right[i];
        }
        centre /= 2 * n;
        for (int i = 1; i < n - 1; i++)
        {
            if (openSide >= 0f) Triangle(left[0], left[i], left[i + 1], centre);
            if (openSide <= 0f) Triangle(right[0], right[i], right[i + 1], centre);
        }
        for (int i = 0; i < n; i++)
        {
            if ((openEdges & (1 << i)) != 0) continue;
            int j = (i + 1) % n;
            Quad(left[i], left[j], right[j], right[i], centre);
        }
        return this;
    }

    public CarMeshBuilder Box(Vector3 centre, Vector3 size) => Box(centre, size, Quaternion.Identity);

    /// <summary>
    /// A box turned about its centre. <paramref name="openX"/> and <paramref name="openY"/> (−1 or 1; 0 for none) leave out
    /// the face on that side of its own x or y axis, where something else always covers it.
    /// </summary>
    public CarMeshBuilder Box(Vector3 centre, Vector3 size, Quaternion rotation, float openX = 0f, float openY = 0f)
    {
        var faces = BoxFaces.All;
        if (openX < 0f) faces &= ~BoxFaces.Left;
        if (openX > 0f) faces &= ~BoxFaces.Right;
        if (openY < 0f) faces &= ~BoxFaces.Bottom;
        if (openY > 0f) faces &= ~BoxFaces.Top;
        return Box(centre, size, rotation, faces);
    }

    /// <summary>
    /// A box that has only the given faces: what a coarse model keeps of a part (a bumper's front face, a trim
    /// strip's outer face) where the rest lies inside the body or is too thin to see.
    /// </summary>
    public CarMeshBuilder Box(Vector3 centre, Vector3 size, BoxFaces faces) => Box(centre, size, Quaternion.Identity, faces);

    /// <summary>A box turned about its centre that has only the given faces (of its own axes).</summary>
    public CarMeshBuilder Box(Vector3 centre, Vector3 size, Quaternion rotation, BoxFaces faces)
    {
        var h = size * 0.5f;
        var c = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            c[i] = centre + Vector3.Transform(corner, rotation);
        }
        if ((faces & BoxFaces.Back) != 0) Quad(c[0], c[1], c[3], c[2], centre);
        if ((faces & BoxFaces.Front) != 0) Quad(c[4], c[5], c[7], c[6], centre);
        if ((faces & BoxFaces.Bottom) != 0) Quad(c[0], c[1], c[5], c[4], centre);
        if ((faces & BoxFaces.Top) != 0) Quad(c[2], c[3], c[7], c[6], centre);
        if ((faces & BoxFaces.Left) != 0) Quad(c[0], c[2], c[6], c[4], centre);
        if ((faces & BoxFaces.Right) != 0) Quad(c[1], c[3], c[7], c[5], centre);
        return this;
    }

    /// <summary>
    /// A cylinder whose axis runs along x (a wheel, a lamp seen from the side is a box); <paramref name="open"/> (−1 or 1;
    /// 0 for none) leaves out the end on that side, where something else always covers it. With
    /// <paramref name="edgeFans"/> each end is a fan from a corner of its edge: the same flat face in two triangles
    /// fewer than a fan from its centre. <paramref name="lowerTread"/> keeps of the tread only its lower half (the upper half
    /// of a tyre's is under its wheel arch, in front of the dark well) and draws that as two faces, one to the front and one
    /// to the back, each from the axle's height to the road under the axle (the segments a multiple of four): seen from the
    /// front or back the same band of tyre as the polygon's lower faces, in half their triangles. With
    /// <paramref name="roundEnds"/> each end is one triangle whose inscribed circle is the end (its base the tangent under
    /// the axle, its corners two radii from it), for a program that draws the round end from its places on it and leaves
    /// out the rest.
    /// </summary>
    public CarMeshBuilder CylinderX(Vector3 centre, float radius, float width, int segments = 20, float open = 0f, bool edgeFans = false, bool lowerTread = false, bool roundEnds = false)
    {
        if (lowerTread && segments % 4 != 0) throw new ArgumentOutOfRangeException(nameof(segments), "a lower tread of two faces needs a corner at the front, the bottom and the back");
        float h = width * 0.5f;
        var a = centre - new Vector3(h, 0f, 0f);
        var b = centre + new Vector3(h, 0f, 0f);
        for (int i = 0; i < segments; i++)
        {
            float t0 = MathF.Tau * i / segments;
            float t1 = MathF.Tau * (i + 1) / segments;
            var r0 = new Vector3(0f, MathF.Cos(t0) * radius, MathF.Sin(t0) * radius);
            var r1 = new Vector3(0f, MathF.Cos(t1) * radius, MathF.Sin(t1) * radius);
            // A fan from the edge's first corner leaves out the two triangles that would have no area.
            bool cap = !roundEnds && (!edgeFans || (i > 0 && i < segments - 1));
            var hub = edgeFans ? new Vector3(0f, radius, 0f) : Vector3.Zero;
            if (cap && open >= 0f) Triangle(a + hub, a + r0, a + r1, centre);
            if (cap && open <= 0f) Triangle(b + hub, b + r0, b + r1, centre);
            if (lowerTread) continue;
            // The tread is shaded smooth: a tyre with flat facets looks like a polygon at speed.
            QuadSmooth(a + r0, a + r1, b + r1, b + r0, Vector3.Normalize(r0), Vector3.Normalize(r1));
        }
        if (roundEnds)
        {
            var top = new Vector3(0f, 2f * radius, 0f);
            var front = new Vector3(0f, -radius, MathF.Sqrt(3f) * radius);
            var back = new Vector3(0f, -radius, -MathF.Sqrt(3f) * radius);
            if (open >= 0f) Triangle(a + top, a + front, a + back, centre);
            if (open <= 0f) Triangle(b + top, b + front, b + back, centre);
        }
        if (lowerTread)
        {
            // The corners at the front (a quarter turn from the top), under the axle and at the back.
            var front = new Vector3(0f, 0f, radius);
            var under = new Vector3(0f, -radius, 0f);
            var back = new Vector3(0f, 0f, -radius);
            QuadSmooth(a + front, a + under, b + under, b + front, Vector3.UnitZ, -Vector3.UnitY);
            QuadSmooth(a + under, a + back, b + back, b + under, -Vector3.UnitY, -Vector3.UnitZ);
        }
        return this;
    }

    /// <summary>
    /// A flat disc across x facing <paramref name="side"/> (−1 or 1): the face of a cylinder whose band and other
    /// face nothing can see (a rim inside its tyre), at a quarter of the triangles. With <paramref name="edgeFan"/>
    /// the disc is a fan from a corner of its edge: the same face in two triangles fewer than a fan from its centre.
    /// </summary>
    public CarMeshBuilder DiscX(Vector3 centre, float radius, float side, int segments = 20, bool edgeFan = false)
    {
        var behind = centre - new Vector3(side, 0f, 0f);
        var hub = edgeFan ? centre + new Vector3(0f, radius, 0f) : centre;
        for (int i = edgeFan ? 1 : 0; i < (edgeFan ? segments - 1 : segments); i++)
        {
            float t0 = MathF.Tau * i / segments;
            float t1 = MathF.Tau * (i + 1) / segments;
            Triangle(hub, centre + new Vector3(0f, MathF.Cos(t0) * radius, MathF.Sin(t0) * radius), centre + new Vector3(0f, MathF.Cos(t1) * radius, MathF.Sin(t1) * radius), behind);
        }
        return this;
    }

    /// <summary>A flat four-sided face (a, b, c, d in order round it) facing along <paramref name="outward"/>.</summary>
    public CarMeshBuilder Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        Quad(a, b, c, d, (a + b + c + d) / 4f - outward);
        return this;
    }

    /// <summary>A triangle facing along <paramref name="outward"/>.</summary>
    public CarMeshBuilder TriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        Triangle(a, b, c, (a + b + c) / 3f - outward);
        return this;
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh { Name = name };
        mesh.Vertices = [.. m_vertices];
        mesh.Normals = [.. m_normals];
        mesh.Uv = [.. m_uv];
        mesh.Triangles = [.. m_triangles];
        mesh.RecalculateBounds();
        return mesh;
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        Triangle(a, b, c, inside);
        Triangle(a, c, d, inside);
    }

    private void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var face = Vector3.Cross(b - a, c - a);
        if (face.LengthSquared() < 1e-12f)
        {
            return;
        }
        if (Vector3.Dot(face, (a + b + c) / 3f - inside) < 0f)
        {
            (b, c) = (c, b);
            face = -face;
        }
        var normal = Vector3.Normalize(face);
        Add(a, normal, m_uvMap?.Invoke(a, normal) ?? new Vector2(a.X, a.Z));
        Add(b, normal, m_uvMap?.Invoke(b, normal) ?? new Vector2(b.X, b.Z));
        Add(c, normal, m_uvMap?.Invoke(c, normal) ?? new Vector2(c.X, c.Z));
    }

    private void QuadSmooth(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb)
    {
        // a and d share normal na, b and c share nb; the winding faces along them.
        var face = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(face, na + nb) < 0f)
        {
            Add(a, na, Vector2.Zero); Add(c, nb, Vector2.One); Add(b, nb, Vector2.UnitX);
            Add(a, na, Vector2.Zero); Add(d, na, Vector2.UnitY); Add(c, nb, Vector2.One);
        }
        else
        {
            Add(a, na, Vector2.Zero); Add(b, nb, Vector2.UnitX); Add(c, nb, Vector2.One);
            Add(a, na, Vector2.Zero); Add(c, nb, Vector2.One); Add(d, na, Vector2.UnitY);
        }
    }

    private void Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        if (!m_shared.TryGetValue((position, normal, uv), out int index))
        {
            index = m_vertices.Count;
            m_shared.Add((position, normal, uv), index);
            m_vertices.Add(position);
            m_normals.Add(normal);
            m_uv.Add(uv);
        }
        m_triangles.Add(index);
    }
}

/// <summary>The faces of a box along its own axes: left and right (x), bottom and top (y), back and front (z).</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Left = 1,
    Right = 2,
    Bottom = 4,
    Top = 8,
    Back = 16,
    Front = 32,
    All = Left | Right | Bottom | Top | Back | Front,
}
