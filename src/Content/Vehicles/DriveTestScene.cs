/*
 * Builds a small driving world entirely from code and puts cars into it. Build looks up the two
 * collision layers, creates the managers, lays out the road and its surroundings from the shared
 * size constants, then adds the spawn marker, sun and camera, and hands back the pieces its caller
 * goes on to use. SpawnCar is a separate, later step: it takes a marker, such as the one in Parts,
 * and a car template that must already be registered. Colliders and drawn meshes are made
 * separately from the same sizes, so a change to one needs the matching change to the other.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.Vehicles;

/// <summary>
/// A small drive scene until the city exists: a straight two-lane road with lane markings, bevelled kerbs,
/// pavements and grass either side, a wall across the far end, the ground material table, the car mixer
/// groups, a sun and a camera. Cars spawn at the marker "default" at the near end, facing up the road (+z).
/// The game's physics layers must be registered first (<see cref="Physics.PhysicsLayers.Register"/>).
/// </summary>
public static class DriveTestScene
{
    /// <summary>
    /// Metres from the centre line, mirrored on both sides: road to 5, kerb from 5 to 5.3, pavement
    /// from 5.3 to 8.3. Positions below are derived from these, so widening one strip pushes the
    /// outer ones along.
    /// </summary>
    public const float RoadHalfWidth = 5f;
    public const float RoadStart = -40f;
    public const float RoadEnd = 460f;
    public const float WallZ = 470f;
    public const float KerbHeight = 0.15f;
    public const float KerbWidth = 0.3f;
    public const float PavementWidth = 3f;

    public sealed record Parts(PhysicsMaterialManager Materials, VehicleSpawnPoint Spawn, Camera Camera, SceneObject Wall);

    /// <summary>
    /// Both layers are checked before any object is made, so a failed call leaves nothing half
    /// built. Each successful call adds a complete new set of objects.
    /// </summary>
    public static Parts Build()
    {
        int drivable = Layers.NameToLayer("DrivableCollision");
        int world = Layers.NameToLayer("WorldCollision");
        if (drivable < 0 || world < 0)
        {
            throw new InvalidOperationException("The drive scene needs the game's physics layers: register them first (Physics.PhysicsLayers.Register).");
        }

        var managers = new SceneObject("Managers");
        var materials = GroundMaterials.AddManager(managers);
        managers.AddComponent<CollisionManager>();
        var mixer = managers.AddComponent<AudioMixerManager>();
        Audio.GameMixer.Setup(mixer);

        // 500 m of road centred on z = 210; the long pieces are centred there, since their meshes
        // and boxes extend equally both ways.
        float length = RoadEnd - RoadStart;
        float midZ = (RoadStart + RoadEnd) / 2f;

        var road = new SceneObject("Road") { Layer = drivable };
        road.Transform.Position = new Vector3(0f, 0f, midZ);
        var roadCollider = road.AddComponent<MeshCollider>();
        roadCollider.Mesh = TriangleMesh.Grid(2f * RoadHalfWidth, length, 4, 100);
        roadCollider.Material = GroundMaterials.Road;
        Look(road, MeshShapes.Plane(2f * RoadHalfWidth, length, 1), new Colour(0.2f, 0.2f, 0.22f));

        var markings = new SceneObject("Lane Markings");
        // The 6 mm thick paint spans 2 to 8 mm above the road, so the two surfaces do not flicker
        // through each other. It has no collider, so wheels do not feel it.
        markings.Transform.Position = new Vector3(0f, 0.005f, 0f);
        var dashes = new Kerbside.Content.Vehicles.CarMeshBuilder();
        // Each dash covers z to z + 3, followed by a 6 m gap: the first runs from -38 to -35, the
        // last from 448 to 451. Stopping 3 m short of RoadEnd keeps a whole dash on the road.
        for (float z = RoadStart + 2f; z < RoadEnd - 3f; z += 9f)
        {
            dashes.Box(new Vector3(0f, 0f, z + 1.5f), new Vector3(0.15f, 0.006f, 3f));
        }
        foreach (float side in new[] { -1f, 1f })
        {
            dashes.Box(new Vector3(side * (RoadHalfWidth - 0.3f), 0f, midZ), new Vector3(0.12f, 0.006f, length));
        }
        Look(markings, dashes.Build("Lane Markings"), new Colour(0.92f, 0.92f, 0.88f));

        foreach (float side in new[] { -1f, 1f })
        {
            // The kerb's bevelled top lets a car ride up it with a bump.
            var kerb = new SceneObject(side < 0f ? "Kerb Left" : "Kerb Right") { Layer = drivable };
            kerb.Transform.Position = new Vector3(side * (RoadHalfWidth + KerbWidth / 2f), 0f, midZ);
            var kerbMesh = new Kerbside.Content.Vehicles.CarMeshBuilder().Loft(
            [
                (length / 2f, 0f, KerbWidth / 2f),
                (length / 2f, KerbHeight, KerbWidth / 2f),
                (-length / 2f, KerbHeight, KerbWidth / 2f),
                (-length / 2f, 0f, KerbWidth / 2f),
            ]).Build("Kerb");
            var kerbShape = new SceneObject("Kerb Shape") { Layer = drivable };
            kerbShape.Transform.SetParent(kerb.Transform, keepWorldPose: false);
            // Wheels meet this plain box, standing on y = 0 and 0.15 m high; the lofted mesh on
            // the child is only drawn.
            var kerbCollider = kerb.AddComponent<BoxCollider>();
            kerbCollider.Size = new Vector3(KerbWidth, KerbHeight, length);
            kerbCollider.Centre = new Vector3(0f, KerbHeight / 2f, 0f);
            kerbCollider.Material = GroundMaterials.Kerb;
            Look(kerbShape, kerbMesh, new Colour(0.75f, 0.74f, 0.7f));

            var pavement = new SceneObject(side < 0f ? "Pavement Left" : "Pavement Right") { Layer = drivable };
            // Centred at 6.8 m from the middle, the slab starts where the kerb ends, and its top
            // is level with the kerb's.
            float x = side * (RoadHalfWidth + KerbWidth + PavementWidth / 2f);
            pavement.Transform.Position = new Vector3(x, 0f, midZ);
            var pavementCollider = pavement.AddComponent<BoxCollider>();
            pavementCollider.Size = new Vector3(PavementWidth, KerbHeight, length);
            pavementCollider.Centre = new Vector3(0f, KerbHeight / 2f, 0f);
            pavementCollider.Material = GroundMaterials.Pavement;
            var slab = new SceneObject("Pavement Top");
            slab.Transform.SetParent(pavement.Transform, keepWorldPose: false);
            Look(slab, new Kerbside.Content.Vehicles.CarMeshBuilder().Box(new Vector3(0f, KerbHeight / 2f, 0f), new Vector3(PavementWidth, KerbHeight, length)).Build("Pavement"), new Colour(0.62f, 0.6f, 0.56f));

            // Street lamps every 30 m along the pavement's outer edge.
            for (float z = RoadStart + 10f; z < RoadEnd; z += 30f)
            {
                var lamp = new SceneObject("Lamp");
                lamp.Transform.Position = new Vector3(side * (RoadHalfWidth + KerbWidth + PavementWidth - 0.4f), KerbHeight, z);
                // A 6 m post with an arm reaching towards the road: -side turns it inwards, so on
                // the right it spans x from 7.95 to 6.45. Lamps are drawn only and have no
                // collider.
                var lampMesh = new Kerbside.Content.Vehicles.CarMeshBuilder()
                    .Box(new Vector3(0f, 3f, 0f), new Vector3(0.14f, 6f, 0.14f))
                    .Box(new Vector3(-side * 0.7f, 6f, 0f), new Vector3(1.5f, 0.12f, 0.2f));
                Look(lamp, lampMesh.Build("Lamp"), new Colour(0.3f, 0.32f, 0.34f));
            }
        }

        var grass = new SceneObject("Grass") { Layer = drivable };
        // 2 cm below the road, so the road covers it where they overlap. The box's centre is half
        // its height down, which puts its top exactly at the drawn plane.
        grass.Transform.Position = new Vector3(0f, -0.02f, midZ);
        var grassCollider = grass.AddComponent<BoxCollider>();
        grassCollider.Size = new Vector3(200f, 0.2f, length + 200f);
        grassCollider.Centre = new Vector3(0f, -0.1f, 0f);
        grassCollider.Material = GroundMaterials.Grass;
        Look(grass, MeshShapes.Plane(200f, length + 200f, 1), new Colour(0.3f, 0.52f, 0.22f));

        var wall = new SceneObject("Wall") { Layer = world };
        // Half its 2 m height up, so it stands on y = 0. It spans both pavements and leaves about
        // 9.5 m of grass after the road's end.
        wall.Transform.Position = new Vector3(0f, 1f, WallZ);
        var wallCollider = wall.AddComponent<BoxCollider>();
        wallCollider.Size = new Vector3(2f * (RoadHalfWidth + KerbWidth + PavementWidth), 2f, 1f);
        wallCollider.Material = GroundMaterials.Pavement;
        Look(wall, MeshShapes.Box(wallCollider.Size), new Colour(0.7f, 0.68f, 0.62f));

        var spawns = new SceneObject("Spawn Points");
        var spawn = new SceneObject("default");
        spawn.Transform.SetParent(spawns.Transform, keepWorldPose: false);
        // The middle of the left-hand lane, 40 m in from the road's start. The height is only
        // provisional, as SpawnCar settles the marker before using it.
        spawn.Transform.Position = new Vector3(-RoadHalfWidth / 2f, 0.5f, 0f);
        var marker = spawn.AddComponent<VehicleSpawnPoint>();

        SceneLighting.AmbientSkyColour = new Colour(0.42f, 0.46f, 0.55f);
        SceneLighting.SkyColour = new Colour(0.52f, 0.68f, 0.88f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        // With the sun at the origin, the target point doubles as the light's direction: steeply
        // down, leaning up the road and to the left.
        sun.Transform.LookAt(new Vector3(-0.35f, -1f, 0.45f), Vector3.UnitY);
        sun.Intensity = 1.15f;

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        // Empty background matches the sky colour set above, which must therefore be assigned
        // first.
        camera.ClearColour = SceneLighting.SkyColour;
        camera.FieldOfView = 55f;
        // Far enough to show the wall, 470 m from the spawn point.
        camera.Far = 600f;
        cameraObject.AddComponent<AudioListener>();
        return new Parts(materials, marker, camera, wall);
    }

    /// <summary>Creates a car from its template at the marker, settled onto the road.</summary>
    public static RaceCar SpawnCar(string template, VehicleSpawnPoint spawn)
    {
        // Must come before the car is made, which copies the marker's pose. DriveScene also reads
        // the settled position afterwards to place the player's character.
        spawn.Settle();
        var car = Templates.Instantiate<RaceCar>("Vehicles/" + template, spawn.Transform.Position, spawn.Transform.Rotation)
            ?? throw new InvalidOperationException("No car template Vehicles/" + template);
        return car;
    }

    /// <summary>
    /// Gives the object its own lit material, so recolouring one piece leaves the others alone. It
    /// adds no collider.
    /// </summary>
    private static void Look(SceneObject owner, Mesh mesh, Colour colour)
    {
        var renderer = owner.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = owner.Name, Colour = colour };
    }
}
