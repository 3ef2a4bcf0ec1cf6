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

    /// <summary>Makes the chunk's renderers under the parent; far shows the base, facades and
    /// simple tree crowns, near the details in place of the crowns.</summary>
    public SceneObject Build(Transform parent, CityMaterials materials)
    {
        var root = new SceneObject("Chunk " + Column + "," + Row);
        root.Transform.SetParent(parent, keepWorldPose: false);
        // Facades first: drawn before the ground and kerbs they hide, they save the fill behind them.
        Add(root, FacadeMesh, materials.Facade, Far, ShadowCasting.On);
        Add(root, BaseMesh, materials.Palette, Far, ShadowCasting.On);
        Add(root, DetailMesh, materials.Palette, Near, ShadowCasting.On);
        Add(root, GlowMesh, materials.Glow, Near, ShadowCasting.Off);
        Add(root, CrownMesh, materials.Palette, FarOnly, ShadowCasting.Off);
        return root;
    }

    private static void Add(SceneObject root, CityMeshBuilder builder, Material material, List<MeshRenderer> into, ShadowCasting shadows)
    {
        foreach (Mesh mesh in builder.Build())
        {
            var part = new SceneObject(mesh.Name);
            part.Transform.SetParent(root.Transform, keepWorldPose: false);
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = material;
            renderer.ShadowCasting = shadows;
            into.Add(renderer);
        }
    }
}
