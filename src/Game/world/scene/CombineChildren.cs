using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace KV;

/// <summary>
/// Merges the meshes below its object into one mesh when the scene starts: every active child whose
/// materials agree with those gathered so far joins it (and is switched off); the others keep their own.
/// </summary>
public class CombineChildren : Component
{
    /// <summary>One mesh that went into the merged mesh: its filter and where its vertices start there.</summary>
    public readonly record struct Piece(MeshFilter Filter, int FirstVertex, int VertexCount);

    private readonly List<Piece> m_pieces = new();

    /// <summary>What the last merge took in, in the merged mesh's vertex order.</summary>
    public IReadOnlyList<Piece> Pieces => m_pieces;

    /// <summary>Where a filter's vertices are in the merged mesh, when it was merged.</summary>
    public Piece? Find(MeshFilter filter)
    {
        foreach (Piece piece in m_pieces)
        {
            if (ReferenceEquals(piece.Filter, filter))
            {
                return piece;
            }
        }
        return null;
    }

    protected override void OnStart() => Combine();

    public void Combine()
    {
        m_pieces.Clear();
        int vertices = 0;
        var instances = new List<CombineInstance>();
        var materials = new List<Material>();
        Matrix4x4.Invert(Transform.LocalToWorld, out Matrix4x4 toLocal);
        foreach (MeshFilter filter in GetComponentsInChildren<MeshFilter>())
        {
            MeshRenderer? renderer = filter.GetComponent<MeshRenderer>();
            Mesh? mesh = filter.SharedMesh;
            if (renderer == null || mesh == null || filter.SceneObject == SceneObject)
            {
                continue;
            }
            Material[] shared = renderer.SharedMaterials;
            bool matches = true;
            for (int i = 0; i < Math.Min(shared.Length, materials.Count); i++)
            {
                if (!ReferenceEquals(shared[i], materials[i]))
                {
                    matches = false;
                    break;
                }
            }
            if (!matches)
            {
                continue;
            }
            instances.Add(new CombineInstance(mesh, filter.Transform.LocalToWorld * toLocal));
            m_pieces.Add(new Piece(filter, vertices, mesh.VertexCount));
            vertices += mesh.VertexCount;
            filter.SceneObject.SetActive(false);
            for (int i = materials.Count; i < shared.Length; i++)
            {
                materials.Add(shared[i]);
            }
        }
        MeshFilter own = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        MeshRenderer ownRenderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        var combined = new Mesh { Name = Name + " (combined)" };
        combined.CombineMeshes(instances, mergeSubMeshes: true, useMatrices: true);
        own.SharedMesh = combined;
        ownRenderer.SharedMaterials = materials.ToArray();
        SceneObject.SetActive(true);
    }
}
