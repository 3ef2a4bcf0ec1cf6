using System.Numerics;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.TestSupport.Game.Opening;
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

        // The lap: driven on the keys along the roads to the race's start, then through each of its waypoints in turn.
        WorldParams.Route route = WorldParams.Instance!.GetRoute(WorldMarkupScene.RaceDowntown)!;
        List<Vector3> points = route.m_waypoints!.Select(w => w.m_position).ToList();
        var player = new OpeningPlayer(client.Host.Input, "Cole Lider") { Course = points };
        var run = new OpeningRun(player, () =>
        {
            client.Host.Step();
            Thread.Sleep(1);
        });
        int next = 0;
        float driven = 0f;
        Vector3? last = null;
        Vector3 Way(int i) => Vector3.Normalize(((i + 1 < points.Count ? points[i + 1] - points[i] : points[i] - points[i - 1]) with { Y = 0f }));
        player.PassGoal = () => next < points.Count ? (points[next], Way(next)) : null;
        bool Lapped()
        {
            if (WorldNetController.Instance!.LocalPlayerVehicle is not { } car)
            {
                return false;
            }
            Vector3 p = car.Transform.Position;
            if (next > 0 && last is { } before)
            {
                driven += Vector3.Distance(p with { Y = 0f }, before with { Y = 0f });
            }
            last = p;
            // A waypoint is passed once the car is near it, or has gone by it (it lies behind, close).
            while (next < points.Count && Vector2.Distance(new(p.X, p.Z), new(points[next].X, points[next].Z)) is var d
                && (d < 11f || (d < 20f && next > 0 && Vector3.Dot(car.Transform.Forward with { Y = 0f }, (points[next] - p) with { Y = 0f }) < 0f)))
            {
                next++;
            }
            return next >= points.Count;
        }
        Assert.True(run.PlayUntil(Lapped, 600), $"the lap stopped before waypoint {next} of {points.Count} after {driven:0} m: " + run.LastActions());
        Assert.True(driven > 500f, $"a lap of only {driven:0} m");
    }
}
