using Kerbside.Engine.Rendering;

namespace Kerbside.Engine;

/// <summary>Holds the mesh the renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>This object's own mesh: a copy of the shared one made on first use, so changes stay here.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (SharedMesh is null || m_ownCopy) return SharedMesh;
            var copy = new Mesh { Name = SharedMesh.Name + " (Instance)" };
            copy.CombineMeshes(Enumerable.Range(0, SharedMesh.SubMeshCount).Select(i => new CombineInstance(SharedMesh, System.Numerics.Matrix4x4.Identity, i)).ToArray(), mergeSubMeshes: false, useMatrices: false);
            SharedMesh = copy;
            m_ownCopy = true;
            m_madeCopy = copy;
            return copy;
        }
        set
        {
            SharedMesh = value;
            m_ownCopy = value is not null;
        }
    }

    private bool m_ownCopy;
    private Mesh? m_madeCopy;

    // Nobody else holds the copy made here, so its GPU buffers would outlive the object.
    protected override void OnDestroyed() => m_madeCopy?.Release();

    // A clone starts from the same mesh but makes its own copy on first use, so bending the
    // copy's mesh never bends the original's.
    internal override void DetachSharedState()
    {
        m_ownCopy = false;
        m_madeCopy = null;
    }
}
