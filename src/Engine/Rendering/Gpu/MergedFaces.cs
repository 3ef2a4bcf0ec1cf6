using System.Numerics;

namespace Kerbside.Engine.Rendering.Gpu;

/// <summary>
/// The faces of several small items placed in the world by the CPU, one item's after another's, as one mesh for one
/// draw: positions and normals in the world (normals by the inverse transpose, as the vertex stage turns them), texture
/// co-ordinates and colours as the meshes hold them (white, and the up normal, where a mesh has none, as its upload
/// gives), and 16-bit indices in the items' order.
/// </summary>
internal sealed class MergedFaces
{
    private Vector3[] m_positions = new Vector3[256];
    private Vector3[] m_normals = new Vector3[256];
    private Vector2[] m_uv = new Vector2[256];
    private Colour32[] m_colours = new Colour32[256];
    private ushort[] m_indices = new ushort[768];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<Vector3> Positions => m_positions.AsSpan(0, VertexCount);

    public ReadOnlySpan<Vector3> Normals => m_normals.AsSpan(0, VertexCount);

    public ReadOnlySpan<Vector2> Uv => m_uv.AsSpan(0, VertexCount);

    public ReadOnlySpan<Colour32> Colours => m_colours.AsSpan(0, VertexCount);

    public ReadOnlySpan<ushort> Indices => m_indices.AsSpan(0, IndexCount);

    public void Clear() => VertexCount = IndexCount = 0;

    /// <summary>Adds an item's faces (its mesh piece's), placed where it is drawn.</summary>
    public void Add(in DrawItem item)
    {
        var mesh = item.Mesh;
        var normals = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var colours = mesh.ColourSpan;
        var first = VertexCount;
        var count = mesh.VertexCount;
        Grow(ref m_normals, first + count);
        Grow(ref m_uv, first + count);
        Grow(ref m_colours, first + count);
        var world = item.World;
        var turn = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        for (var i = 0; i < count; i++)
        {
            m_normals[first + i] = Vector3.Normalize(Vector3.TransformNormal(normals.Length > i ? normals[i] : Vector3.UnitY, turn));
            m_uv[first + i] = uv.Length > i ? uv[i] : Vector2.Zero;
            m_colours[first + i] = colours.Length > i ? colours[i] : new Colour32(255, 255, 255, 255);
        }
        AddCorners(item);
    }

    /// <summary>
    /// Adds an item's faces placed where it is drawn, their positions alone (what a depth pass reads): the normals,
    /// texture co-ordinates and colours of these vertices are left as they were.
    /// </summary>
    public void AddCorners(in DrawItem item)
    {
        var vertices = item.Mesh.VertexSpan;
        var triangles = item.Mesh.TriangleSpan(item.SubMesh);
        var first = VertexCount;
        Grow(ref m_positions, first + vertices.Length);
        Grow(ref m_indices, IndexCount + triangles.Length);
        var world = item.World;
        for (var i = 0; i < vertices.Length; i++) m_positions[first + i] = Vector3.Transform(vertices[i], world);
        for (var i = 0; i < triangles.Length; i++) m_indices[IndexCount + i] = (ushort)(first + triangles[i]);
        VertexCount += vertices.Length;
        IndexCount += triangles.Length;
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size) Array.Resize(ref array, Math.Max(array.Length * 2, size));
    }
}
