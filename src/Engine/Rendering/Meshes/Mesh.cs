using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// Vertex arrays and triangle lists (one list per sub-mesh, one material each). Triangles wind
/// clockwise seen from the front, as left-handed maths has them; the renderer turns that into what
/// the GPU expects. Changes reach the GPU on the next draw (the version counter).
/// </summary>
public sealed class Mesh
{
    private Vector3[] m_vertices = Array.Empty<Vector3>();
    private Vector3[] m_normals = Array.Empty<Vector3>();
    private Vector2[] m_uv = Array.Empty<Vector2>();
    private Colour32[] m_colours = Array.Empty<Colour32>();
    private BoneWeight[] m_boneWeights = Array.Empty<BoneWeight>();
    private Matrix4x4[] m_bindPoses = Array.Empty<Matrix4x4>();
    private readonly List<int[]> m_subMeshes = new() { Array.Empty<int>() };

    public string Name { get; set; } = "Mesh";

    public int Version { get; private set; }

    public Bounds Bounds { get; set; }

    public int VertexCount => m_vertices.Length;

    public int SubMeshCount
    {
        get => m_subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            while (m_subMeshes.Count < value) m_subMeshes.Add(Array.Empty<int>());
            if (m_subMeshes.Count > value) m_subMeshes.RemoveRange(value, m_subMeshes.Count - value);
            Version++;
        }
    }

    public Vector3[] Vertices
    {
        get => (Vector3[])m_vertices.Clone();
        set { m_vertices = (Vector3[])(value ?? throw new ArgumentNullException(nameof(value))).Clone(); Version++; }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])m_normals.Clone();
        set { m_normals = CheckLength(value, nameof(Normals)); Version++; }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])m_uv.Clone();
        set { m_uv = CheckLength(value, nameof(Uv)); Version++; }
    }

    public Colour32[] Colours
    {
        get => (Colour32[])m_colours.Clone();
        set { m_colours = CheckLength(value, nameof(Colours)); Version++; }
    }

    public BoneWeight[] BoneWeights
    {
        get => (BoneWeight[])m_boneWeights.Clone();
        set { m_boneWeights = CheckLength(value, nameof(BoneWeights)); Version++; }
    }

    /// <summary>Per bone: the inverse of the bone's pose relative to the mesh when it was bound.</summary>
    public Matrix4x4[] BindPoses
    {
        get => (Matrix4x4[])m_bindPoses.Clone();
        set { m_bindPoses = (Matrix4x4[])(value ?? throw new ArgumentNullException(nameof(value))).Clone(); Version++; }
    }

    /// <summary>Sub-mesh 0's triangles (all of them for a single-material mesh).</summary>
    public int[] Triangles
    {
        get => GetTriangles(0);
        set => SetTriangles(value, 0);
    }

    internal ReadOnlySpan<Vector3> VertexSpan => m_vertices;
    internal ReadOnlySpan<Vector3> NormalSpan => m_normals;
    internal ReadOnlySpan<Vector2> UvSpan => m_uv;
    internal ReadOnlySpan<Colour32> ColourSpan => m_colours;
    internal ReadOnlySpan<BoneWeight> BoneWeightSpan => m_boneWeights;
    internal ReadOnlySpan<Matrix4x4> BindPoseSpan => m_bindPoses;
    internal ReadOnlySpan<int> TriangleSpan(int subMesh) => m_subMeshes[subMesh];

    public int[] GetTriangles(int subMesh) => (int[])m_subMeshes[CheckSubMesh(subMesh)].Clone();

    public void SetTriangles(int[] triangles, int subMesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        CheckSubMesh(subMesh);
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle lists hold three indices per triangle.", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)m_vertices.Length) throw new ArgumentException($"Index {i} is outside the {m_vertices.Length} vertices; set the vertices first.", nameof(triangles));
        m_subMeshes[subMesh] = (int[])triangles.Clone();
        if (calculateBounds) RecalculateBounds();
        Version++;
    }

    /// <summary>
    /// Takes the arrays as they are (no copies, no checks beyond the lengths) for meshes rebuilt every
    /// frame by the engine itself: lines, particles, skinning, tyre marks.
    /// </summary>
    internal void SetDynamic(Vector3[] vertices, Vector3[] normals, Vector2[] uv, Colour32[] colours, int[] triangles)
    {
        m_vertices = vertices;
        m_normals = normals;
        m_uv = uv;
        m_colours = colours;
        m_subMeshes.Clear();
        m_subMeshes.Add(triangles);
        RecalculateBounds();
        Version++;
    }

    /// <summary>Drops the GPU copy (a mesh no longer drawn); the mesh uploads again if drawn later.</summary>
    public void Release() => GpuResources.Forget(this);

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        m_vertices = Array.Empty<Vector3>();
        m_normals = Array.Empty<Vector3>();
        m_uv = Array.Empty<Vector2>();
        m_colours = Array.Empty<Colour32>();
        m_boneWeights = Array.Empty<BoneWeight>();
        m_subMeshes.Clear();
        m_subMeshes.Add(Array.Empty<int>());
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (m_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = m_vertices[0];
        var max = m_vertices[0];
        foreach (var v in m_vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (shared vertices average their faces).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[m_vertices.Length];
        foreach (var tris in m_subMeshes)
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                var (a, b, c) = (tris[t], tris[t + 1], tris[t + 2]);
                // The cross product follows the frame's own hand: in left-handed axes, clockwise
                // winding seen from the front gives (b−a)×(c−a) pointing at the viewer.
                var n = Vector3.Cross(m_vertices[b] - m_vertices[a], m_vertices[c] - m_vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        m_normals = normals;
        Version++;
    }

    /// <summary>
    /// Fills this mesh with the instances' meshes. Merged, every instance lands in one sub-mesh;
    /// otherwise each instance becomes a sub-mesh of its own (one material each). Normals are turned
    /// by each matrix (its inverse transpose, so scaled parts keep correct lighting).
    /// </summary>
    public void CombineMeshes(IReadOnlyList<CombineInstance> instances, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        ArgumentNullException.ThrowIfNull(instances);
        // Sized once: a city chunk merges thousands of pieces and hundreds of thousands of vertices when its scene starts.
        var total = 0;
        var anyColours = false;
        foreach (var instance in instances)
        {
            var mesh = instance.Mesh ?? throw new ArgumentException("A combine instance has no mesh.", nameof(instances));
            total += mesh.m_vertices.Length;
            anyColours |= mesh.m_colours.Length > 0;
        }
        var vertices = new Vector3[total];
        var normals = new Vector3[total];
        var uvs = new Vector2[total];
        var colours = anyColours ? new Colour32[total] : Array.Empty<Colour32>();
        var subMeshes = new List<List<int>>();
        var baseIndex = 0;
        foreach (var instance in instances)
        {
            var mesh = instance.Mesh;
            var m = useMatrices ? instance.Transform : Matrix4x4.Identity;
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            Vector3[] sourceVertices = mesh.m_vertices, sourceNormals = mesh.m_normals;
            Vector2[] sourceUv = mesh.m_uv;
            Colour32[] sourceColours = mesh.m_colours;
            var count = sourceVertices.Length;
            if (m.IsIdentity)
            {
                Array.Copy(sourceVertices, 0, vertices, baseIndex, count);
            }
            else
            {
                for (var i = 0; i < count; i++) vertices[baseIndex + i] = Vector3.Transform(sourceVertices[i], m);
            }
            for (var i = 0; i < count; i++)
            {
                normals[baseIndex + i] = sourceNormals.Length > i ? SafeNormalize(Vector3.TransformNormal(sourceNormals[i], normalMatrix)) : Vector3.UnitY;
            }
            Array.Copy(sourceUv, 0, uvs, baseIndex, Math.Min(count, sourceUv.Length));
            if (anyColours)
            {
                Array.Copy(sourceColours, 0, colours, baseIndex, Math.Min(count, sourceColours.Length));
                for (var i = sourceColours.Length; i < count; i++) colours[baseIndex + i] = new Colour32(255, 255, 255, 255);
            }
            if (!mergeSubMeshes || subMeshes.Count == 0) subMeshes.Add(new List<int>());
            var target = subMeshes[^1];
            var sub = Math.Clamp(instance.SubMeshIndex, 0, mesh.SubMeshCount - 1);
            var indices = mesh.m_subMeshes[sub];
            target.EnsureCapacity(target.Count + indices.Length);
            foreach (var index in indices) target.Add(baseIndex + index);
            baseIndex += count;
        }
        Clear();
        m_vertices = vertices;
        m_normals = normals;
        m_uv = uvs;
        m_colours = colours;
        m_subMeshes.Clear();
        if (subMeshes.Count == 0) m_subMeshes.Add(Array.Empty<int>());
        foreach (var s in subMeshes) m_subMeshes.Add(s.ToArray());
        RecalculateBounds();
        Version++;
    }

    private T[] CheckLength<T>(T[] value, string what)
    {
        ArgumentNullException.ThrowIfNull(value, what);
        if (value.Length != 0 && value.Length != m_vertices.Length)
            throw new ArgumentException($"{what} needs one entry per vertex ({m_vertices.Length}), not {value.Length}; set the vertices first.", what);
        return (T[])value.Clone();
    }

    private int CheckSubMesh(int subMesh)
    {
        if ((uint)subMesh >= (uint)m_subMeshes.Count) throw new ArgumentOutOfRangeException(nameof(subMesh), $"The mesh has {m_subMeshes.Count} sub-meshes; raise SubMeshCount first.");
        return subMesh;
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices)";
}
