/*
 * Gives the city and car benchmarks fixed viewpoints and a city built object by object. Pose is
 * the single source of each viewpoint: MakeCamera turns it into the main camera, and the car
 * benchmarks read it to park cars ahead of that camera. BuildPerObject fills the scene from a
 * layout instead of the chunked build. MakeCamera and BuildPerObject create scene objects, so
 * callers make their host first.
 */
using System.Numerics;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using static Kerbside.Content.World.CityLayout;

namespace Kerbside.Bench;

/// <summary>Driving-camera poses in the city (about 2 m up, looking along the road) and the camera that takes them.</summary>
public static class CitySpots
{
    public enum Spot
    {
        Junction,
        Highway,
        Docks,
    }

    /// <summary>
    /// The two points must differ, since their difference is normalised into a view direction.
    /// Junction looks 70 m along +Z and Highway 200 m along +X; the last arm serves Docks and any
    /// undefined value, and looks diagonally.
    /// </summary>
    public static (Vector3 At, Vector3 LookAt) Pose(Spot spot) => spot switch
    {
        Spot.Junction => (new Vector3(-3.5f, 2.2f, -70f), new Vector3(-3.5f, 1.6f, 0f)),
        Spot.Highway => (new Vector3(-200f, 2.3f, RingHalf - 5f), new Vector3(0f, 1.8f, RingHalf - 5f)),
        _ => (new Vector3(-520f, 2.2f, -GridHalf - 3f), new Vector3(-400f, 2f, -640f)),
    };

    public static Camera MakeCamera(Spot spot)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Near = 0.5f;
        camera.Far = 800f;
        camera.ClearMode = CameraClearMode.Sky;
        var (at, lookAt) = Pose(spot);
        cameraObject.Transform.SetPositionAndRotation(at, Rotations.LookRotation(Vector3.Normalize(lookAt - at), Vector3.UnitY));
        return camera;
    }

    /// <summary>
    /// The obvious alternative to merged chunks: every building, lamp, tree and container its own renderer
    /// (repeated props sharing one mesh and material, so the backend can instance them), no chunk grid.
    /// </summary>
    public static void BuildPerObject(CityLayout layout)
    {
        Shader lit = Shader.Find(BuiltinShaders.Lit)!;
        var wall = new Material(lit) { Name = "Wall", MainTexture = CityTextures.Window() };
        var plain = new Material(lit) { Name = "Plain" };
        // One box serves blocks, buildings and containers: the object's scale is its size in
        // metres and its position is the box's centre.
        Mesh box = MeshShapes.Box(Vector3.One);
        var lamp = new CityMeshBuilder("Lamp");
        lamp.Cylinder(Vector3.Zero, 0.1f, 0.07f, 7.5f, 6, new Colour32(70, 74, 80));
        // The arm spans heights 7.44 to 7.56, so it straddles the pole's top at 7.5, and reaches
        // out to 1.6 along +Z.
        lamp.Box(new Vector3(-0.06f, 7.44f, -0.06f), new Vector3(0.06f, 7.56f, 1.6f), new Colour32(70, 74, 80));
        Mesh lampMesh = lamp.Build()[0];
        var tree = new CityMeshBuilder("Tree");
        // The trunk needs no cap: its top at 3.2 is hidden inside the lower cone, which runs from
        // 2.2 to 6.4. The upper cone starts at 4.4, inside the lower one, and ends at 8.
        tree.Cylinder(Vector3.Zero, 0.22f, 0.16f, 3.2f, 6, new Colour32(104, 76, 52), cap: false);
        tree.Cylinder(new Vector3(0, 2.2f, 0), 2.6f, 0f, 4.2f, 7, new Colour32(64, 118, 52));
        tree.Cylinder(new Vector3(0, 4.4f, 0), 1.9f, 0f, 3.6f, 7, new Colour32(78, 130, 58));
        Mesh treeMesh = tree.Build()[0];
        void Add(string name, Mesh mesh, Material material, Vector3 at, Vector3 scale)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            o.Transform.LocalScale = scale;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
        }
        var ground = new CityMeshBuilder("Ground");
        ground.Flat(-WorldHalf, -WorldHalf, WorldHalf, WorldHalf, 0f, new Colour32(62, 64, 68));
        Add("Ground", ground.Build()[0], plain, Vector3.Zero, Vector3.One);
        foreach (Block block in layout.Blocks)
        {
            // Raised by half its height, so the slab's underside lies on the ground at 0 and its
            // top at KerbHeight.
            Add("Block", box, plain, new Vector3(block.Centre.X, KerbHeight / 2f, block.Centre.Z), new Vector3(block.MaxX - block.MinX, KerbHeight, block.MaxZ - block.MinZ));
        }
        foreach (Building b in layout.Buildings)
        {
            Add("Building", box, wall, (b.Min + b.Max) / 2f, b.Max - b.Min);
        }
        foreach (Prop p in layout.Lamps)
        {
            Add("Lamp", lampMesh, plain, p.Position, Vector3.One);
        }
        foreach (Prop p in layout.Trees)
        {
            // The tree mesh has its foot at the origin, so uniform scaling keeps it on the ground:
            // a scale of 1.5 makes the 8 m tree 12 m tall.
            Add("Tree", treeMesh, plain, p.Position, new Vector3(p.Scale));
        }
        foreach (Prop p in layout.Containers)
        {
            // 1.3 is half the container's 2.6 height, which stands it on the prop's position.
            Add("Container", box, plain, p.Position + new Vector3(0f, 1.3f, 0f), new Vector3(6.1f, 2.6f, 2.5f));
        }
    }
}
