using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.World;

/// <summary>
/// One square of the city grid: what it draws near (everything) and far (no small details), as one
/// mesh per material. The chunk grid switches its renderers on and off by distance from the camera.
/// </summary>
public sealed class CityChunk
{
    public readonly int Column;
    public readonly int Row;
    public readonly CityMeshBuilder BaseMesh;
    public readonly CityMeshBuilder FacadeMesh;
    public readonly CityMeshBuilder DetailMesh;
    public readonly CityMeshBuilder GlowMesh;
    public readonly CityMeshBuilder CrownMesh;
    public readonly List<MeshRenderer> Far = new();
    public readonly List<MeshRenderer> Near = new();
    public readonly List<MeshRenderer> FarOnly = new();

    private SceneObject? m_root;
    private SceneObject? m_streetProps;
    private SceneObject? m_trees;
    private SceneObject? m_lamps;
    private SceneObject? m_containers;

    /// <summary>The chunk's place in its grid's list.</summary>
    public int Index { get; set; }

    public CityChunk(int column, int row)
    {
        Column = column;
        Row = row;
        string name = "Chunk " + column + "," + row;
        BaseMesh = new CityMeshBuilder(name + " Base");
        FacadeMesh = new CityMeshBuilder(name + " Facade");
        DetailMesh = new CityMeshBuilder(name + " Detail");
        GlowMesh = new CityMeshBuilder(name + " Glow");
        CrownMesh = new CityMeshBuilder(name + " Crowns");
    }

    public float MinX => CityBuilder.Origin + Column * CityBuilder.ChunkSize;

    public float MinZ => CityBuilder.Origin + Row * CityBuilder.ChunkSize;

    /// <summary>Horizontal distance from a point to the chunk's square (0 inside it).</summary>
    public float DistanceTo(float x, float z)
    {
        float dx = MathF.Max(0f, MathF.Max(MinX - x, x - (MinX + CityBuilder.ChunkSize)));
        float dz = MathF.Max(0f, MathF.Max(MinZ - z, z - (MinZ + CityBuilder.ChunkSize)));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The chunk's object; its placed props hang under it before the merged meshes are built.</summary>
    public SceneObject Root => m_root ??= new SceneObject("Chunk " + Column + "," + Row);

    /// <summary>
    /// The chunk's trees and lamp posts, each an object of its own carrying <see cref="PropInstance"/>, under one
    /// "Street Props" object that merges them into one mesh when the scene starts (<see cref="KV.CombineChildren"/>):
    /// the trees under "Trees", which gives each its "_Position" first (<see cref="VegetationSystem"/>), the lamps
    /// under "Lamps", and the chunk's other near details (markings, shop windows) with them, so the merged mesh is the
    /// near set's one palette draw.
    /// </summary>
    public Transform Trees(CityMaterials materials)
    {
        if (m_trees == null)
        {
            m_trees = new SceneObject("Trees");
            m_trees.Transform.SetParent(StreetProps(materials).Transform, keepWorldPose: false);
            m_trees.AddComponent<VegetationSystem>();
        }
        return m_trees.Transform;
    }

    public Transform Lamps(CityMaterials materials)
    {
        if (m_lamps == null)
        {
            m_lamps = new SceneObject("Lamps");
            m_lamps.Transform.SetParent(StreetProps(materials).Transform, keepWorldPose: false);
        }
        return m_lamps.Transform;
    }

    /// <summary>The docks' containers, placed props merged with the chunk's ground, kerbs and roofs into its far set's one
    /// palette mesh (they are seen from afar).</summary>
    public Transform Containers(CityMaterials materials) =>
        (m_containers ??= PropGroup("Containers", materials.Palette)).Transform;

    /// <summary>The "Street Props" object's merge, once a prop is placed under it.</summary>
    public KV.CombineChildren? StreetPropsMerge => m_streetProps?.GetComponent<KV.CombineChildren>();

    private SceneObject StreetProps(CityMaterials materials) => m_streetProps ??= PropGroup("Street Props", materials.Palette);

    private SceneObject PropGroup(string name, Material material)
    {
        var group = new SceneObject(name);
        group.Transform.SetParent(Root.Transform, keepWorldPose: false);
        // Empty until the merge: nothing to draw should a frame come before it.
        group.AddComponent<MeshFilter>().SharedMesh = new Mesh { Name = name };
        var renderer = group.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.ShadowCasting = ShadowCasting.On;
        group.AddComponent<KV.CombineChildren>();
        return group;
    }

    /// <summary>Makes the chunk's renderers under the parent; far shows the base, facades and
    /// simple tree crowns, near the details in place of the crowns.</summary>
    public SceneObject Build(Transform parent, CityMaterials materials)
    {
        SceneObject root = Root;
        root.Transform.SetParent(parent, keepWorldPose: false);
        // Facades first: drawn before the ground and kerbs they hide, they save the fill behind them.
        Add(root, FacadeMesh, materials.Facade, Far, ShadowCasting.On);
        // A chunk with placed props merges its palette meshes with them: the draws stay one per set.
        Add(root, BaseMesh, materials.Palette, Far, ShadowCasting.On, m_containers);
        Add(root, DetailMesh, materials.Palette, Near, ShadowCasting.On, m_streetProps);
        Add(root, GlowMesh, materials.Glow, Near, ShadowCasting.Off);
        Add(root, CrownMesh, materials.Palette, FarOnly, ShadowCasting.Off);
        return root;
    }

    /// <summary>
    /// The most vertices a merged mesh may have and still be drawn indexed: a larger one goes to the GPU as unindexed
    /// pieces, half again the vertex work of a flat-shaded mesh.
    /// </summary>
    public const int MergedVertexLimit = 65535;

    private static void Add(SceneObject root, CityMeshBuilder builder, Material material, List<MeshRenderer> into, ShadowCasting shadows, SceneObject? mergedInto = null)
    {
        // Merged with the props while the merged mesh stays small enough to draw indexed; the rest as meshes of their own.
        int merged = mergedInto == null ? 0 : mergedInto.GetComponentsInChildren<MeshFilter>().Where(f => f.SceneObject != mergedInto).Sum(f => f.SharedMesh?.VertexCount ?? 0);
        foreach (Mesh mesh in builder.Build())
        {
            bool merge = mergedInto != null && merged + mesh.VertexCount <= MergedVertexLimit;
            var part = new SceneObject(mesh.Name);
            part.Transform.SetParent((merge ? mergedInto! : root).Transform, keepWorldPose: false);
            if (merge)
            {
                part.AddComponent<MeshFilter>().SharedMesh = mesh;
                merged += mesh.VertexCount;
            }
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = material;
            renderer.ShadowCasting = shadows;
            if (!merge)
            {
                into.Add(renderer);
            }
        }
        if (mergedInto != null)
        {
            into.Add(mergedInto.GetComponent<MeshRenderer>()!);
        }
    }
}
