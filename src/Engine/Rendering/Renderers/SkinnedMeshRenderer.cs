using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// A mesh bent by bones: each vertex follows up to four bone transforms by its weights. Skinning
/// runs on the CPU once per frame into a world-space copy. Bones can be handed over by name from
/// another skeleton, so clothing made for one rig is worn by another with the same bone names.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    private Transform[] m_bones = Array.Empty<Transform>();
    private Mesh m_skinned = new() { Name = "Skinned" };
    private int m_skinnedFrame = -1;

    /// <summary>The mesh with its bone weights and bind poses.</summary>
    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }

    /// <summary>One transform per bind pose of the mesh, in the same order.</summary>
    public Transform[] Bones
    {
        get => (Transform[])m_bones.Clone();
        set => m_bones = (Transform[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>The bone names in order (what <see cref="RemapBones"/> matches on).</summary>
    public string[] BoneNames => m_bones.Select(b => b.IsAlive() ? b.SceneObject.Name : string.Empty).ToArray();

    public Transform? RootBone { get; set; }

    /// <summary>
    /// Points every bone at the transform of the same name under <paramref name="skeletonRoot"/>
    /// (the root included). Returns the names not found there; those bones stay as they were.
    /// </summary>
    public IReadOnlyList<string> RemapBones(Transform skeletonRoot)
    {
        ArgumentNullException.ThrowIfNull(skeletonRoot);
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        void Walk(Transform t)
        {
            byName.TryAdd(t.SceneObject.Name, t);
            foreach (var child in t.Children) Walk(child);
        }
        Walk(skeletonRoot);
        var missing = new List<string>();
        for (var i = 0; i < m_bones.Length; i++)
        {
            var name = m_bones[i].IsAlive() ? m_bones[i].SceneObject.Name : string.Empty;
            if (byName.TryGetValue(name, out var match)) m_bones[i] = match;
            else missing.Add(name);
        }
        if (RootBone.IsAlive() && byName.TryGetValue(RootBone.SceneObject.Name, out var root)) RootBone = root;
        return missing;
    }

    /// <summary>Skins the mesh now into world space (done once per frame for drawing).</summary>
    public Mesh BakeMesh()
    {
        var mesh = Mesh;
        if (mesh is null || mesh.VertexCount == 0) return m_skinned;
        var vertices = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var weights = mesh.BoneWeightSpan;
        var binds = mesh.BindPoseSpan;
        var skin = new Matrix4x4[binds.Length];
        var objectWorld = Transform.LocalToWorld;
        for (var b = 0; b < binds.Length; b++)
            skin[b] = b < m_bones.Length && m_bones[b].IsAlive() ? binds[b] * m_bones[b].LocalToWorld : objectWorld;
        var outV = new Vector3[vertices.Length];
        var outN = new Vector3[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            var n = normals.Length > i ? normals[i] : Vector3.UnitY;
            if (weights.Length <= i || skin.Length == 0)
            {
                outV[i] = Vector3.Transform(vertices[i], objectWorld);
                outN[i] = Vector3.Normalize(Vector3.TransformNormal(n, objectWorld));
                continue;
            }
            var w = weights[i];
            Vector3 p = Vector3.Zero, q = Vector3.Zero;
            Accumulate(skin, w.Bone0, w.Weight0, vertices[i], n, ref p, ref q);
            Accumulate(skin, w.Bone1, w.Weight1, vertices[i], n, ref p, ref q);
            Accumulate(skin, w.Bone2, w.Weight2, vertices[i], n, ref p, ref q);
            Accumulate(skin, w.Bone3, w.Weight3, vertices[i], n, ref p, ref q);
            outV[i] = p;
            outN[i] = q.LengthSquared() > 1e-12f ? Vector3.Normalize(q) : Vector3.UnitY;
        }
        var tris = new List<int>();
        for (var s = 0; s < mesh.SubMeshCount; s++) tris.AddRange(mesh.TriangleSpan(s).ToArray());
        m_skinned.SetDynamic(outV, outN, mesh.UvSpan.ToArray(), mesh.ColourSpan.ToArray(), tris.ToArray());
        return m_skinned;
    }

    private static void Accumulate(Matrix4x4[] skin, int bone, float weight, Vector3 v, Vector3 n, ref Vector3 p, ref Vector3 q)
    {
        if (weight <= 0f || (uint)bone >= (uint)skin.Length) return;
        p += Vector3.Transform(v, skin[bone]) * weight;
        q += Vector3.TransformNormal(n, skin[bone]) * weight;
    }

    protected override void OnDestroyed() => m_skinned.Release();

    internal override void DetachSharedState()
    {
        base.DetachSharedState();
        m_skinned = new Mesh { Name = m_skinned.Name };
        m_skinnedFrame = -1;
    }

    protected override Mesh MeshForDraw(in CameraView view, out Matrix4x4 world)
    {
        world = Matrix4x4.Identity;
        if (m_skinnedFrame != Time.FrameCount)
        {
            m_skinnedFrame = Time.FrameCount;
            BakeMesh();
        }
        return m_skinned;
    }
}
