using System.Numerics;
using Kerbside.Content.Physics;
using Kerbside.Engine.Physics;

namespace Kerbside.Bench;

/// <summary>
/// The benchmark city: a flat road mesh of 20,000 triangles, 50 static boxes and a number of cars (a box body
/// on four wheels each) resting on their suspension. Sleeping is off so every car is simulated every step.
/// </summary>
internal static class PhysicsBenchWorld
{
    public const float Size = 1000f;

    public static MeshShape Road { get; } = new(TriangleMesh.Grid(Size, Size, 100, 100)) { Name = "Road" };

    public static PhysicsWorld Build(int cars, WheelCast cast = WheelCast.Ray)
    {
        var world = new PhysicsWorld { TimeToSleep = float.PositiveInfinity };
        world.AddShape(new MeshShape(Road.Mesh) { Name = "Road", Layer = PhysicsLayers.DrivableCollision });
        var random = new Random(1234);
        for (int i = 0; i < 50; i++)
        {
            var p = new Vector3((float)(random.NextDouble() - 0.5) * Size * 0.9f, 2f, (float)(random.NextDouble() - 0.5) * Size * 0.9f);
            world.AddShape(new BoxShape(new Vector3(4f, 4f, 4f)) { Name = "Block", LocalPosition = p, Layer = PhysicsLayers.WorldCollision });
        }
        for (int i = 0; i < cars; i++)
        {
            var body = new PhysicsBody(1000f) { Name = "Car", Position = new Vector3(-400f + 8f * (i % 50), 0.58f, -400f + 12f * (i / 50)) };
            new BoxShape(new Vector3(1.8f, 0.5f, 4f)) { Layer = PhysicsLayers.Vehicle }.AttachTo(body);
            foreach (var (x, z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
            {
                var w = body.AddWheel(new Vector3(x, 0f, z), 0.35f);
                w.SuspensionDistance = 0.3f;
                w.Cast = cast;
            }
            world.AddBody(body);
        }
        for (int i = 0; i < 100; i++)
        {
            world.Step();
        }
        return world;
    }
}
