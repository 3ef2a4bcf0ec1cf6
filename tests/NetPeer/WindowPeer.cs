using System.Globalization;
using System.Numerics;
using Kerbside.Content.Vehicles;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.TestSupport.Game.Multiplayer;
using KV;

namespace Kerbside.NetPeer;

/// <summary>
/// The drive scene of two peers in real windows, on the test road with the game's own cars and characters: each
/// player parks a car of its own in one lane; they take turns (--first says who starts) to drive up the road, stop,
/// get out and walk back along the pavement, while the other watches from behind its own car with its camera turned on
/// the driver. The watcher photographs the other's car while it drives and the other player while it walks:
/// "PEER shot=FILE kind=drive|walk x=X y=Y ppm=P" gives where the other's car or player stands in the picture
/// (pixels from the top left) and how many pixels a metre there is.
/// </summary>
internal static class WindowPeer
{
    /// <summary>The first driver's car (yellow) and the second's (red), each in its template's own paint.</summary>
    public const int Width = 960;
    public const int Height = 540;

    public const string FirstCar = "coupe_c";
    public const string SecondCar = "super_a";
    private const float k_lane = DriveTestScene.RoadHalfWidth / 2f;

    private static bool Paced(SocketClientRun run, Func<bool> condition, double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }
            // The window paces the frames itself.
            run.Scene.Step();
        }
        return true;
    }

    private static int Fail(string why)
    {
        Console.WriteLine("PEER failed: " + why);
        return 1;
    }

    private sealed class Scene
    {
        public required Camera Camera { get; init; }
        public required NetVehicleManager Cars { get; init; }
        public required NetPlayerManager Players { get; init; }
        public required WorldNetController World { get; init; }
        public required NetVehicle MyCar { get; init; }
        public required NetPlayer Me { get; init; }
        public Vector3 Start { get; init; }
    }

    public static int Run(SocketClientRun run, bool first, string shots, double seconds)
    {
        Directory.CreateDirectory(shots);
        DriveTestScene.Parts parts = DriveTestScene.Build();
        CarAppearanceManagers.Add();
        var table = new SceneObject("VehicleParams").AddComponent<VehicleParams>();
        table.ReadGameData(PackagedTable("vehicles"));
        var managers = new SceneObject("World Managers");
        WorldNetController world = managers.AddComponent<WorldNetController>();
        NetVehicleManager cars = managers.AddComponent<NetVehicleManager>();
        NetPlayerManager players = managers.AddComponent<NetPlayerManager>();
        managers.AddComponent<CollisionManager>();
        cars.CollectSpawnPoints();
        cars.Init(run.PlayerId, NetVehicleManager.k_route, NetVehicleManager.k_sendInterval);
        if (!Paced(run, () => players.Route.Length > 0, seconds))
        {
            return Fail("the player manager never started");
        }

        // The first driver parks in the left lane, the second in the right, side by side.
        var start = new Vector3(first ? -k_lane : k_lane, 0.5f, 0f);
        // The player's own car from the server's roster: the server relays no announcement of a car the sender does not own.
        NetVehicle car = cars.CreateVehicle(run.PlayerId, run.OwnCarId, first ? FirstCar : SecondCar, new int[NetVehicleManager.k_upgradeParts], "", start, Quaternion.Identity)!;
        car.GetComponent<VehicleCollision>()?.SetLocal(true);
        NetPlayer me = players.CreatePlayer(run.PlayerId, true, start, Quaternion.Identity)!;
        me.InitLocal(run.PlayerId);
        // Named on the server as the game's name prompt does, so the other window's label over this player reads it.
        string name = first ? "alpha" : "bravo";
        if (!ClaimPeer.SetName(run, name))
        {
            return Fail("the server did not take the name");
        }
        me.SetPlayerName(name);
        world.LocalPlayer = me;
        world.EnterVehicle(car);
        cars.ConnectLocalNetObject(car, false);
        players.ConnectLocalNetObject(me, false);
        var scene = new Scene { Camera = parts.Camera, Cars = cars, Players = players, World = world, MyCar = car, Me = me, Start = start };
        Behind(scene, car.Transform.Position + new Vector3(0f, 0f, 12f));

        if (!Paced(run, () => cars.Vehicles.Any(c => c.OwnerId != run.PlayerId) && players.Players.Any(p => !p.IsLocal), seconds))
        {
            return Fail("saw no other player and car");
        }
        Console.WriteLine("PEER met");
        // Let both settle on the road and the other's first sends arrive.
        Paced(run, () => false, 1.5);
        int code = first ? Turn(run, scene, shots, seconds) : Watch(run, scene, shots, seconds);
        if (code != 0)
        {
            return code;
        }
        code = first ? Watch(run, scene, shots, seconds) : Turn(run, scene, shots, seconds);
        // Stay so the other sees the last sends before the connection takes the objects away.
        Paced(run, () => false, 2);
        return code;
    }

    /// <summary>Drives about 18 m up the road, stops, gets out to the pavement and walks back down it.</summary>
    private static int Turn(SocketClientRun run, Scene scene, string shots, double seconds)
    {
        RaceCar body = scene.MyCar.Vehicle!;
        CarControls controls = body.GetControls()!;
        float from = scene.MyCar.Transform.Position.Z;
        Console.WriteLine("PEER drive start");
        Paced(run, () =>
        {
            float z = scene.MyCar.Transform.Position.Z - from;
            controls.m_gas = z < 14f ? 0.7f : 0f;
            controls.m_brake = z < 14f ? 0f : 1f;
            controls.m_steering = Math.Clamp(0.15f * (scene.Start.X - scene.MyCar.Transform.Position.X), -0.2f, 0.2f);
            Follow(scene.Camera, scene.MyCar.Transform);
            return z > 14f && MathF.Abs(body.GetLongSpeedMPHFloat()) < 1f;
        }, seconds);
        controls.m_gas = 0f;
        controls.m_brake = 0f;
        controls.m_handbrake = 1f;
        scene.World.ExitVehicle();
        ThirdPersonController walker = scene.Me.GetPersonController!;
        walker.MainCamera = scene.Camera.SceneObject;
        Vector3 outAt = scene.Me.Transform.Position;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PEER on foot at {outAt.X:F1},{outAt.Z:F1}"));
        // Out to the pavement on the car's own side, then back down the road towards where the other watches from.
        float side = MathF.Sign(scene.Start.X);
        double walkStart = Time.RealTimeSinceStartup;
        bool self = false;
        Paced(run, () =>
        {
            double t = Time.RealTimeSinceStartup - walkStart;
            if (!self && t > 2.0 && shots.Length > 0)
            {
                // The own walk as this window shows it, beside the other's picture of it.
                self = true;
                Screenshot.Capture(Path.Combine(shots, "self-walk.png"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"PEER self-walk outfit={scene.Me.Outfit} y={scene.Me.Transform.Position.Y:F3} grounded={walker.Grounded}"));
            }
            walker.TargetMovement = t < 0.8 ? new Vector2(side, 0f) : new Vector2(0f, -1f);
            LookFrom(scene.Camera, scene.Me.Transform.Position - new Vector3(0f, 0f, 6f) + new Vector3(0f, 2.5f, 0f), scene.Me.Transform.Position + Vector3.UnitY);
            return t > 4;
        }, seconds);
        walker.TargetMovement = Vector2.Zero;
        Console.WriteLine("PEER turn done");
        return 0;
    }

    /// <summary>Watches the other player's turn from behind the own car, photographing its drive and its walk.</summary>
    private static int Watch(SocketClientRun run, Scene scene, string shots, double seconds)
    {
        NetVehicle? other = null;
        NetPlayer? driver = null;
        Vector3 eye = scene.MyCar.Transform.Position - new Vector3(0f, 0f, 7f) + new Vector3(0f, 2.6f, 0f);
        Vector3 otherStart = Vector3.Zero;
        bool Current()
        {
            // A parked car follows the net like any other's: the other's car is the one it owns.
            other = scene.Cars.Vehicles.FirstOrDefault(c => c.OwnerId != scene.Me.PlayerId) ?? other;
            driver = scene.Players.Players.FirstOrDefault(p => !p.IsLocal) ?? driver;
            return other != null && driver != null;
        }
        if (!Paced(run, Current, seconds))
        {
            return Fail("the other player went");
        }
        otherStart = other!.Transform.Position;
        // The drive: once the other's car is well on its way and still driven.
        bool driving = Paced(run, () =>
        {
            Current();
            LookFrom(scene.Camera, eye, other!.Transform.Position + Vector3.UnitY * 0.6f);
            return other.Transform.Position.Z - otherStart.Z > 6f && driver!.VehicleId == other.VehicleId;
        }, seconds);
        if (!driving)
        {
            return Fail(string.Create(CultureInfo.InvariantCulture,
                $"the other's car never drove: from {otherStart} to {other!.Transform.Position}, driver in {driver!.VehicleId}, car {other.VehicleId}"));
        }
        Shot(run, scene, Path.Combine(shots, "drive.png"), "drive", () => other!.Transform.Position + other.Transform.Up * 0.6f, () => scene.Camera.Transform.Right);

        // The walk: on foot and well on the way back from where the player got out.
        Vector3 outAt = Vector3.Zero;
        bool walking = Paced(run, () =>
        {
            Current();
            LookFrom(scene.Camera, eye, (driver!.VehicleId == -1 ? driver.Transform.Position : other!.Transform.Position) + Vector3.UnitY);
            if (driver.VehicleId != -1)
            {
                outAt = Vector3.Zero;
                return false;
            }
            if (outAt == Vector3.Zero)
            {
                outAt = driver.Transform.Position;
            }
            return Vector3.Distance(driver.Transform.Position, outAt) > 8f;
        }, seconds);
        if (!walking)
        {
            return Fail("the other player never walked");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"PEER other outfit={driver!.Outfit} y={driver.Transform.Position.Y:F3} target={driver.m_targetPosition.Y:F3} grounded={driver.GetPersonController?.Grounded}"));
        Shot(run, scene, Path.Combine(shots, "walk.png"), "walk", () => driver!.Transform.Position + Vector3.UnitY * 0.9f, () => scene.Camera.Transform.Right);
        // Until the other's walk is over.
        Paced(run, () =>
        {
            LookFrom(scene.Camera, eye, driver!.Transform.Position + Vector3.UnitY);
            return false;
        }, 1.5);
        return 0;
    }

    /// <summary>Takes a screenshot of the next frame and says where the subject is in it.</summary>
    private static void Shot(SocketClientRun run, Scene scene, string file, string kind, Func<Vector3> subject, Func<Vector3> right)
    {
        Screenshot.Capture(file);
        run.Scene.Step();
        Vector3 at = subject();
        Vector3 centre = scene.Camera.WorldToScreenPoint(at);
        Vector3 metre = scene.Camera.WorldToScreenPoint(at + Vector3.Normalize(right()));
        float ppm = new Vector2(metre.X - centre.X, metre.Y - centre.Y).Length();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"PEER shot={file} kind={kind} x={centre.X:F0} y={Screen.Height - centre.Y:F0} ppm={ppm:F1} z={centre.Z:F1}"));
        run.Scene.Step();
    }

    private static void Follow(Camera camera, Transform car) =>
        LookFrom(camera, car.Position - car.Forward * 6.5f + Vector3.UnitY * 2.4f, car.Position + car.Forward * 3f + Vector3.UnitY * 0.6f);

    private static void Behind(Scene scene, Vector3 target) =>
        LookFrom(scene.Camera, scene.MyCar.Transform.Position - new Vector3(0f, 0f, 7f) + new Vector3(0f, 2.6f, 0f), target);

    private static void LookFrom(Camera camera, Vector3 eye, Vector3 target)
    {
        camera.Transform.Position = eye;
        camera.Transform.LookAt(target, Vector3.UnitY);
    }

    /// <summary>A packaged table ("Params/" + id) as the game reads its fall-back: the first variant's packed data.</summary>
    private static Dictionary<string, object?> PackagedTable(string id)
    {
        var variants = MiniJSON.Json.Deserialize(Resources.LoadText("Params/" + id)) as List<object?>;
        if (variants is not [Dictionary<string, object?> entry, ..] || entry.GetValueOrDefault("data") is not string packed)
        {
            throw new InvalidDataException("The packaged table Params/" + id + " is missing or damaged.");
        }
        return MiniJSON.Json.Deserialize(Encryption.Decompress(packed)) as Dictionary<string, object?>
            ?? throw new InvalidDataException("The packaged table Params/" + id + " does not unpack to an object.");
    }
}
