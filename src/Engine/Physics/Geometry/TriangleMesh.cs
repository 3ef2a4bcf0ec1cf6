/*
 * Holds validated copies of the vertices and indices of a triangle mesh and owns the hierarchy
 * built over them. The constructor checks everything first and builds the MeshBvh last, since that
 * reads the triangles back through GetTriangle. Grid generates a regular height field and passes
 * it through the same constructor.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Static triangle soup for roads and buildings, with a bounding-volume hierarchy built once. Shared between any
/// number of mesh colliders; never changed after construction.
/// </summary>
public sealed class TriangleMesh
{
    private readonly Vector3[] m_vertices;
    private readonly int[] m_indices;

    public TriangleMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Count % 3 != 0)
        {
            throw new ArgumentException($"A triangle mesh needs three indices per triangle; got {indices.Count} indices.", nameof(indices));
        }
        // Copied, so later changes to the caller's lists cannot put the mesh out of step with its
        // hierarchy.
        m_vertices = vertices.ToArray();
        m_indices = indices.ToArray();
        foreach (int i in m_indices)
        {
            // The unsigned comparison also catches negative indices: -1 becomes 4294967295.
            if ((uint)i >= (uint)m_vertices.Length)
            {
                throw new ArgumentException($"Triangle index {i} is outside the {m_vertices.Length} vertices.", nameof(indices));
            }
        }
        // Covers vertices that no index refers to as well. A NaN would upset the comparisons that
        // sorting and bounds depend on.
        foreach (var v in m_vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                throw new ArgumentException("A triangle mesh vertex is not a finite number.", nameof(vertices));
            }
        }
        Bvh = new MeshBvh(this);
    }

    public int TriangleCount => m_indices.Length / 3;

    public int VertexCount => m_vertices.Length;

    public Aabb Bounds => Bvh.Bounds;

    internal MeshBvh Bvh { get; }

    /// <summary>
    /// The triangle number must be from 0 to TriangleCount - 1; triangle 2 reads indices 6, 7 and
    /// 8.
    /// </summary>
    public void GetTriangle(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        int i = triangle * 3;
        a = m_vertices[m_indices[i]];
        b = m_vertices[m_indices[i + 1]];
        c = m_vertices[m_indices[i + 2]];
    }

    /// <summary>A flat grid of quads (two triangles each) in the xz plane, centred at the origin.</summary>
    public static TriangleMesh Grid(float sizeX, float sizeZ, int cellsX, int cellsZ, Func<float, float, float>? height = null)
    {
        if (cellsX <= 0 || cellsZ <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(cellsX), "A grid needs at least one cell each way.");
        }
        var vertices = new List<Vector3>((cellsX + 1) * (cellsZ + 1));
        for (int z = 0; z <= cellsZ; z++)
        {
            for (int x = 0; x <= cellsX; x++)
            {
                // With sizeX = 10 and cellsX = 4, the columns fall at -5, -2.5, 0, 2.5 and 5. The
                // height function receives these centred coordinates.
                float px = -sizeX * 0.5f + sizeX * x / cellsX;
                float pz = -sizeZ * 0.5f + sizeZ * z / cellsZ;
                vertices.Add(new Vector3(px, height?.Invoke(px, pz) ?? 0f, pz));
            }
        }
        var indices = new List<int>(cellsX * cellsZ * 6);
        for (int z = 0; z < cellsZ; z++)
        {
            for (int x = 0; x < cellsX; x++)
            {
                // Each row has cellsX + 1 vertices. With cellsX = 4, the cell at x = 1, z = 2 has
                // corners 11, 12, 16 and 17.
                int i0 = z * (cellsX + 1) + x;
                int i1 = i0 + 1;
                int i2 = i0 + cellsX + 1;
                int i3 = i2 + 1;
                // Both triangles share the i1-i2 diagonal and are wound so that (b - a) × (c - a)
                // points to +Y for positive sizes.
                indices.AddRange([i0, i2, i1, i1, i2, i3]);
            }
        }
        return new TriangleMesh(vertices, indices);
    }
}
