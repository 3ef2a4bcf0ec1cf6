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
/// error (the strict harness fails the test on any, such as "No physics material on ..."). Driven on into a building's
/// wall and held there, the car is offered the reset; R puts it back where it last drove clear and it drives off again, the
/// camera at its distance throughout.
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
    public async System.Threading.Tasks.Task Every_collider_has_a_known_material_a_lap_of_the_main_roads_logs_nothing_and_a_car_stuck_at_a_wall_is_reset_on_R()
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

        // From the lap's end, on the keys: brought to a stop, then driven slowly into the nearest building's wall ahead and
        // held there on the throttle.
        InputState keys = client.Host.Input;
        keys.ReleaseAll();
        NetVehicle car = WorldNetController.Instance!.LocalPlayerVehicle!;
        var phases = new List<string>();
        Vector3 wall = default;
        bool Offered() => SceneObject.FindAll<Kerbside.Engine.Ui.Button>().Any(b => b.SceneObject.Name == "Reset Car" && b.SceneObject.ActiveInHierarchy);
        void Drive(string phase, Func<bool> until, float seconds, bool steer)
        {
            float low = float.MaxValue, high = 0f;
            bool done = false;
            for (float t = 0f; t < seconds && !(done = until()); t += Time.DeltaTime)
            {
                if (steer)
                {
                    Vector3 to = (wall - car.Transform.Position) with { Y = 0f };
                    Vector3 forward = car.Transform.Forward with { Y = 0f };
                    float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(forward, to), Vector3.UnitY), Vector3.Dot(forward, to));
                    Hold(Key.Right, angle > 0.1f);
                    Hold(Key.Left, angle < -0.1f);
                    // Slowly: on the throttle below 15 mph, off it above.
                    Hold(Key.Up, car.Vehicle!.GetLongSpeedMPHFloat() < 15f);
                }
                client.Host.Step();
                float d = Vector3.Distance(Camera.Main!.Transform.Position, car.Transform.Position);
                low = MathF.Min(low, d);
                high = MathF.Max(high, d);
            }
            phases.Add($"{phase}: camera {low:0.0}..{high:0.0} m, car at {car.Transform.Position} going {car.Vehicle!.GetLongSpeedMPHFloat():0} mph");
            Assert.True(done, $"{phase} did not happen in {seconds} s (the wall at {wall}): " + string.Join("; ", phases));
            Assert.True(low > 2.5f && high < 12f, string.Join("; ", phases));
        }
        void Hold(Key key, bool down)
        {
            if (down && !keys.KeyHeld(key)) keys.Press(key);
            else if (!down && keys.KeyHeld(key)) keys.Release(key);
        }
        Hold(Key.Down, true);
        Drive("stopping", () => MathF.Abs(car.Vehicle!.GetLongSpeedMPHFloat()) < 2f, 8f, steer: false);
        Hold(Key.Down, false);
        wall = WallAhead(car.Transform);
        Drive("into the wall", Offered, 20f, steer: true);
        Vector3 stuck = car.Transform.Position;
        Assert.True(car.Vehicle!.TimeSinceLastCollisionStay < 0.5f, $"the car stopped at {stuck} against nothing (the wall at {wall})");
        keys.ReleaseAll();

        // R, as the HUD offers: the car stands back where it last drove clear, and drives off again.
        keys.Press(Key.R);
        client.Host.Step();
        keys.Release(Key.R);
        Drive("reset", () => !Offered() && Vector3.Distance(car.Transform.Position, stuck) > 1f, 2f, steer: false);
        Vector3 back = car.Transform.Position;
        // Where it last drove clear may be on its way in, a few metres short of the wall and facing it (a place is kept
        // every five seconds while the car drives clear above 10 mph): a player reverses away from the wall then, and
        // drives on forward otherwise.
        Vector3 toWall = (wall - back) with { Y = 0f };
        bool facingWall = toWall.Length() < 8f && Vector3.Dot(car.Transform.Forward with { Y = 0f }, toWall) > 0f;
        keys.Press(facingWall ? Key.Down : Key.Up);
        Drive(facingWall ? "away, reversing from the wall" : "away", () => Vector3.Distance(car.Transform.Position, back) > 4f, 6f, steer: false);
        keys.ReleaseAll();
    }

    /// <summary>The nearest point, 8 to 40 m off at a car's height, of a building's wall seen within 50 degrees of the car's heading.</summary>
    private static Vector3 WallAhead(Transform car)
    {
        int solid = 1 << Layers.NameToLayer("WorldCollision");
        Vector3 eye = car.Position + new Vector3(0f, 0.8f, 0f);
        float heading = MathF.Atan2(car.Forward.X, car.Forward.Z);
        Vector3? best = null;
        for (int i = -5; i <= 5; i++)
        {
            float a = heading + i * MathF.PI / 18f;
            Vector3 way = new(MathF.Sin(a), 0f, MathF.Cos(a));
            if (PhysicsSystem.Linecast(eye, eye + way * 40f, out PhysicsHit hit, solid, TriggerHits.Ignore)
                && hit.Collider.GetComponent<StreetFurniture>() == null && hit.Distance > 8f
                && (best == null || hit.Distance < Vector3.Distance(eye, best.Value)))
            {
                best = hit.Point;
            }
        }
        return best ?? throw new InvalidOperationException("no wall ahead of " + car.Position);
    }
}
