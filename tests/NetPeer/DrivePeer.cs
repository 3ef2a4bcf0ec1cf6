using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.TestSupport;
using Kerbside.TestSupport.Game.Multiplayer;

namespace Kerbside.NetPeer;

/// <summary>
/// The drive scene of two peers: the driver replicates its player in a car that drives 10 m/s along +x for
/// four seconds, then gets out and walks along +z; the watcher reports what it sees of the driver's car and
/// player, one "PEER seen" line per sample, and a verdict.
/// </summary>
internal static class DrivePeer
{
    public const string CarDefId = "peer_car";
    private const float k_speed = 10f;

    /// <summary>
    /// Frames at the engine's frame time of wall time, so sends go out at the game's own rate and the device clock
    /// (one frame time per step) keeps up with the wall clock: after a step that took long, because the process was
    /// kept off the processor, the next ones follow at once until the clock has caught up, as a game's fixed step
    /// does. Otherwise a starved peer's clock, and everything it times by it (a drive, a race's finish), would fall
    /// behind the other peer's. The wall-clock limit stretches with the machine's load.
    /// </summary>
    internal static bool Paced(SocketClientRun run, Func<bool> condition, double seconds)
    {
        double limit = MachineLoad.Seconds(seconds);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double stepped = 0;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > limit)
            {
                return false;
            }
            run.Scene.Host.Step();
            stepped += run.Scene.Host.FrameTime;
            double ahead = stepped - watch.Elapsed.TotalSeconds;
            if (ahead > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        return true;
    }

    internal static void Setup(out NetVehicleManager cars, out NetPlayerManager players, int me, string? otherCar = null)
    {
        Templates.Register(NetPlayerManager.k_rootTemplate, () =>
        {
            var root = new SceneObject("PlayerRoot");
            new SceneObject("Body").Transform.SetParent(root.Transform, false);
            return root;
        });
        var table = new SceneObject("VehicleParams").AddComponent<VehicleParams>();
        // The peer's own car, and the car another player drives when it is not the same.
        foreach (string def in otherCar is null || otherCar == CarDefId ? [CarDefId] : new[] { CarDefId, otherCar })
        {
            Templates.Register(NetVehicleManager.k_templatePrefix + def, () => new SceneObject(def));
            Templates.Register(VehicleAudio.k_engineTemplatePath + def, () =>
            {
                var sound = new SceneObject("engine");
                sound.AddComponent<Kerbside.Engine.Audio.EngineSound>();
                return sound;
            });
            table.m_definitions!.Add(new VehicleDefinition { m_defId = def, m_template = def, m_engineAudio = def });
        }
        new SceneObject("World").AddComponent<WorldNetController>();
        cars = new SceneObject("Cars").AddComponent<NetVehicleManager>();
        new SceneObject("default").AddComponent<VehicleSpawnPoint>().Transform.SetParent(cars.Transform, false);
        cars.CollectSpawnPoints();
        cars.Init(me, NetVehicleManager.k_route, NetVehicleManager.k_sendInterval);
        players = new SceneObject("Players").AddComponent<NetPlayerManager>();
    }

    public static int Drive(SocketClientRun run, double seconds)
    {
        Setup(out NetVehicleManager cars, out NetPlayerManager players, run.PlayerId);
        Paced(run, () => players.Route.Length > 0, seconds);
        var carObject = new SceneObject("my car");
        var body = carObject.AddComponent<Rigidbody>();
        body.UseGravity = false;
        NetVehicle car = carObject.AddComponent<NetVehicle>();
        // The player's own car: the server relays no announcement of a car the sender does not own.
        car.Init(run.PlayerId, run.OwnCarId, CarDefId, new int[6], "");
        NetPlayer me = players.CreatePlayer(run.PlayerId, true, Vector3.Zero, Quaternion.Identity)!;
        me.InitLocal(run.PlayerId);
        me.EnterVehicle(car);
        car.SetDriver(me);
        cars.ConnectLocalNetObject(car, false);
        players.ConnectLocalNetObject(me, false);
        // Wait until the watcher is there to see the drive from its start, and the network clock has settled: a
        // clock that settles during the drive would jump the scripted car by the clock's whole offset.
        Paced(run, () => players.Players.Any(p => !p.IsLocal) && run.Clock.IsSettled, seconds);
        Console.WriteLine("PEER drive start");
        // The script runs on the network clock, the one the watcher places the car by (frames here run faster).
        double start = run.Clock.GetTime();
        Paced(run, () =>
        {
            float t = (float)(run.Clock.GetTime() - start);
            body.Velocity = new Vector3(k_speed, 0, 0);
            carObject.Transform.Position = new Vector3(k_speed * t, 0, 0);
            return t > 4;
        }, seconds);
        body.Velocity = Vector3.Zero;
        me.ExitVehicle();
        car.SetDriver(null);
        Vector3 from = carObject.Transform.Position + new Vector3(0, 0, 2);
        double walk = run.Clock.GetTime();
        Console.WriteLine("PEER on foot");
        Paced(run, () =>
        {
            float t = (float)(run.Clock.GetTime() - walk);
            me.Transform.Position = from + new Vector3(0, 0, 1.5f * t);
            return t > 3;
        }, seconds);
        // Stay so the watcher sees the last sends before the connection takes the objects away.
        Paced(run, () => false, 2);
        return 0;
    }

    public static int Watch(SocketClientRun run, double seconds)
    {
        Setup(out NetVehicleManager cars, out NetPlayerManager players, run.PlayerId);
        Paced(run, () => players.Route.Length > 0, seconds);
        NetPlayer me = players.CreatePlayer(run.PlayerId, true, new Vector3(0, 0, -20), Quaternion.Identity)!;
        me.InitLocal(run.PlayerId);
        players.ConnectLocalNetObject(me, false);
        NetVehicle? car = null;
        NetPlayer? driver = null;
        // The driver's states are placed by the network clock: it must have settled here too.
        if (!Paced(run, () => run.Clock.IsSettled && (car = cars.Vehicles.FirstOrDefault(c => c.IsRemote)) != null
                && (driver = players.Players.FirstOrDefault(p => !p.IsLocal)) != null, seconds))
        {
            Console.WriteLine("PEER failed: saw no remote car and player");
            return 1;
        }
        float lastX = float.MinValue, maxOff = 0, maxX = 0, backwards = 0;
        bool seatedSeen = false;
        // Follow the car until it has driven 20 m and its driver is back on foot and walking.
        bool done = Paced(run, () =>
        {
            // A world list that arrives after an announcement replaces the objects: follow the current ones.
            car = cars.Vehicles.FirstOrDefault(c => c.IsRemote) ?? car;
            driver = players.Players.FirstOrDefault(p => !p.IsLocal) ?? driver;
            Vector3 p = car!.Transform.Position;
            // While driven: the car parks once its driver is out, and the stop may pull it back a little.
            if (p.X > 1 && lastX > float.MinValue && driver!.VehicleId == car.VehicleId)
            {
                backwards = MathF.Max(backwards, lastX - p.X);
                maxOff = MathF.Max(maxOff, MathF.Abs(p.Z) + MathF.Abs(p.Y));
            }
            lastX = p.X;
            maxX = MathF.Max(maxX, p.X);
            seatedSeen |= driver!.VehicleId == car.VehicleId && car.DriverId == driver.PlayerId;
            return maxX > 20 && seatedSeen && driver.VehicleId == -1 && driver.m_targetPosition.Z > 3;
        }, seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"PEER watched done={done} seated={seatedSeen} maxX={maxX:F1} off={maxOff:F2} backwards={backwards:F3} walkZ={driver!.m_targetPosition.Z:F1} onFoot={driver.VehicleId == -1}"));
        return done && maxOff < 0.5f && backwards < 0.05f ? 0 : 1;
    }
}
