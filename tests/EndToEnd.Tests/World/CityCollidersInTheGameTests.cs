using System.Numerics;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.InTheCity;

/// <summary>
/// The whole game booted into the city: every collider a car can touch carries a physics material that the cars'
/// ground table resolves, and a car driven on the arrow keys round the downtown race's lap of the main roads logs no
/// error (the strict harness fails the test on any, such as "No physics material on ...").
/// </summary>
public sealed class CityCollidersInTheGameTests : IDisposable
{
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-colliders-" + Guid.NewGuid().ToString("N"));

    public CityCollidersInTheGameTests() => Directory.CreateDirectory(m_dataFolder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async System.Threading.Tasks.Task Every_collider_has_a_known_material_and_a_lap_of_the_main_roads_logs_nothing()
    {
        await using var server = await LocalBackend.StartAsync();
        using var client = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(client.Pump(() => GameClient.InWorld), "the game never reached the city");

        // The sweep: what a car's body or wheels meet (solid, on a layer the car's groups collide with).
        CollisionMatrix matrix = PhysicsSettings.LayerTable!.Matrix;
        int[] carLayers = [Layers.NameToLayer("VehicleToWorld"), Layers.NameToLayer("VehicleToDrivableSurface")];
        PhysicsMaterialManager table = PhysicsMaterialManager.Instance!;
        var missing = new List<string>();
        int swept = 0;
        foreach (Collider collider in SceneObject.FindAll<Collider>())
        {
            if (collider.IsTrigger || collider is CharacterController || !carLayers.Any(l => matrix.Collides(l, collider.SceneObject.Layer)))
            {
                continue;
            }
            swept++;
            if (table.GetDefinition(collider.Material) == null)
            {
                missing.Add(collider.Name + " (" + Layers.LayerToName(collider.SceneObject.Layer) + ")");
            }
        }
        Assert.True(swept > 50, $"only {swept} colliders swept");
        Assert.True(missing.Count == 0, "no ground material for " + string.Join(", ", missing.Distinct().Take(20)));

        // The lap: from the race's start, on the keys, through each of its waypoints in turn.
        WorldParams.Route route = WorldParams.Instance!.GetRoute(WorldMarkupScene.RaceDowntown)!;
        List<Vector3> points = route.m_waypoints!.Select(w => w.m_position).ToList();
        NetVehicle car = WorldNetController.Instance!.LocalPlayerVehicle!;
        RaceCar physics = car.Vehicle!;
        Vector3 first = points[0];
        car.Transform.SetPositionAndRotation(first + new Vector3(0f, 0.3f, 0f), Rotations.LookRotation(Vector3.Normalize((points[1] - first) with { Y = 0f }), Vector3.UnitY));
        car.m_rigidbody!.Velocity = Vector3.Zero;
        InputState keys = client.Host.Input;
        int next = 1, frames = 0;
        float driven = 0f;
        Vector3 last = car.Transform.Position;
        bool Lapped()
        {
            Vector3 p = car.Transform.Position;
            driven += Vector3.Distance(p with { Y = 0f }, last with { Y = 0f });
            last = p;
            frames++;
            // A waypoint is passed once the car is near it, or has gone by it (it lies behind, close).
            while (next < points.Count && Vector2.Distance(new(p.X, p.Z), new(points[next].X, points[next].Z)) is var d
                && (d < 11f || (d < 20f && Vector3.Dot(car.Transform.Forward with { Y = 0f }, (points[next] - p) with { Y = 0f }) < 0f)))
            {
                next++;
            }
            if (next >= points.Count)
            {
                keys.ReleaseAll();
                return true;
            }
            Vector3 to = (points[next] - p) with { Y = 0f };
            Vector3 forward = car.Transform.Forward with { Y = 0f };
            float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(forward, to), Vector3.UnitY), Vector3.Dot(forward, to)) * 57.29578f;
            Steer(keys, Key.Right, angle > 3f);
            Steer(keys, Key.Left, angle < -3f);
            // About 30 km/h into a turn at the next waypoint (slower turns wider: the car steers with its speed), 50 km/h between.
            bool turn = next + 1 < points.Count && Vector3.Dot(Vector3.Normalize(points[next] - points[next - 1]), Vector3.Normalize(points[next + 1] - points[next])) < 0.85f;
            float wanted = (turn && to.Length() < 20f) || MathF.Abs(angle) > 20f ? 19f : 32f;
            Steer(keys, Key.Up, physics.SpeedMPH < wanted);
            Steer(keys, Key.Down, physics.SpeedMPH > wanted + 4f);
            return false;
        }
        Assert.True(client.Pump(Lapped, 120), $"the lap stopped before waypoint {next} of {points.Count} at {car.Transform.Position} after {driven:0} m in {frames} frames");
        Assert.True(driven > 500f, $"a lap of only {driven:0} m");
    }

    private static void Steer(InputState keys, Key key, bool held)
    {
        if (held && !keys.KeyHeld(key))
        {
            keys.Press(key);
        }
        else if (!held && keys.KeyHeld(key))
        {
            keys.Release(key);
        }
    }
}
