using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.TestSupport.Game.Multiplayer;
using KV;
using static Kerbside.NetPeer.DrivePeer;

namespace Kerbside.NetPeer;

/// <summary>
/// The claim scene of two peers. The owner, named on the server, drives its own car slowly along +x the whole
/// time and reports what it holds. The thief copies what it sees of the owner: it announces the owner's car by its
/// ids and owner, and a player with the owner's id and name, then parks a car of its own beside the owner's,
/// claiming that one for the owner too. Each prints "PEER ..." lines the test reads.
/// </summary>
internal static class ClaimPeer
{
    private const float k_speed = 2f;

    /// <summary>Names the player on the server ("setPlayerName"); false when the server did not take it.</summary>
    internal static bool SetName(SocketClientRun run, string name)
    {
        var request = new GenericServerTransactionLogic("setPlayerName");
        request.AddData("player_name", name);
        request.Submit(null);
        return run.Pump(() => request.IsFinished()) && request.HasSucceded();
    }

    public static int Owner(SocketClientRun run, double seconds)
    {
        string name = "Rightful" + run.PlayerId.ToString(CultureInfo.InvariantCulture);
        if (!SetName(run, name))
        {
            Console.WriteLine("PEER failed: no name");
            return 1;
        }
        Setup(out NetVehicleManager cars, out NetPlayerManager players, run.PlayerId);
        Paced(run, () => players.Route.Length > 0 && cars.IsConnected, seconds);
        NetVehicle car = cars.CreateVehicle(run.PlayerId, run.OwnCarId, CarDefId, new int[6], "", Vector3.Zero, Quaternion.Identity)!;
        SceneObject carObject = car.SceneObject;
        carObject.AddComponent<Rigidbody>().UseGravity = false;
        NetPlayer me = players.CreatePlayer(run.PlayerId, true, Vector3.Zero, Quaternion.Identity)!;
        me.InitLocal(run.PlayerId);
        me.SetPlayerName(name);
        me.EnterVehicle(car);
        car.SetDriver(me);
        cars.ConnectLocalNetObject(car, false);
        players.ConnectLocalNetObject(me, false);
        Console.WriteLine($"PEER owner={run.PlayerId} car={run.OwnCarId} name={name}");

        // Drive all along; watch for the thief's player and, once it has parked its car, look at what is held.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        NetPlayer? thief = null;
        NetVehicle? parked = null;
        bool seenName = false;
        bool Step()
        {
            float t = (float)clock.Elapsed.TotalSeconds;
            carObject.Transform.Position = new Vector3(k_speed * t, 0, 0);
            thief ??= players.Players.FirstOrDefault(p => !p.IsLocal);
            seenName |= players.Players.Any(p => !p.IsLocal && p.PlayerName == name);
            parked = cars.Vehicles.FirstOrDefault(v => v != car && v.VehicleId != run.OwnCarId && cars.Objects.Values.Contains(v)) ?? parked;
            return thief != null && parked != null && t > 6;
        }
        if (!Paced(run, Step, seconds))
        {
            Console.WriteLine($"PEER failed: thief={thief != null} parked={parked != null}");
            return 1;
        }
        // Two more seconds of driving and sending after the claims.
        double after = clock.Elapsed.TotalSeconds;
        Paced(run, () => { Step(); return clock.Elapsed.TotalSeconds - after > 2; }, seconds);

        bool ownCarHeld = car.NetOwnerId == run.PlayerId && car.OwnerId == run.PlayerId && cars.LocalObjects.Contains(car) && car.NetId != 0
            && cars.GetNetObject(car.NetId) == car;
        int copies = cars.Vehicles.Count(v => v != car && v.VehicleId == run.OwnCarId);
        // Getting in: the nearest car of the player's own is their car, never the peer's parked beside the player.
        me.ExitVehicle();
        car.SetDriver(null);
        me.Transform.Position = parked!.Transform.Position + new Vector3(0, 0, 1);
        NetVehicle? nearestOwn = cars.GetClosest(me.Transform.Position, run.PlayerId);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"PEER held own={ownCarHeld} copies={copies} thief={thief!.PlayerId} thiefName=[{thief.PlayerName}] claimedNameShown={seenName} parkedOwner={parked.OwnerId} parkedMine={cars.IsOwnCar(parked)} nearestOwn={(nearestOwn == car ? "mine" : nearestOwn == null ? "none" : "other")} x={carObject.Transform.Position.X:F1}"));
        Paced(run, () => false, 1);
        return ownCarHeld && copies == 0 && !seenName && !cars.IsOwnCar(parked) && nearestOwn == car ? 0 : 1;
    }

    public static int Thief(SocketClientRun run, double seconds)
    {
        Setup(out NetVehicleManager cars, out NetPlayerManager players, run.PlayerId);
        Paced(run, () => players.Route.Length > 0 && cars.IsConnected, seconds);
        NetVehicle? victimCar = null;
        NetPlayer? victim = null;
        if (!Paced(run, () => (victimCar = cars.Vehicles.FirstOrDefault(c => cars.Objects.Values.Contains(c))) != null
                && (victim = players.Players.FirstOrDefault(p => !p.IsLocal && p.PlayerName.Length > 0)) != null, seconds))
        {
            Console.WriteLine("PEER failed: saw no owner");
            return 1;
        }
        float claimedAt = victimCar!.Transform.Position.X;
        Claim(run, victimCar, victim!);
        // A car of the thief's own, parked by the owner's road, claimed for the owner.
        NetVehicle parked = cars.CreateVehicle(victim!.PlayerId, run.OwnCarId, CarDefId, new int[6], "", new Vector3(claimedAt + 10, 0, 3), Quaternion.Identity)!;
        cars.ConnectLocalNetObject(parked, false);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PEER thief={run.PlayerId} claimed car={victimCar.VehicleId} of={victim.PlayerId} name={victim.PlayerName} x={claimedAt:F1}"));
        Paced(run, () => false, 10);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PEER later x={victimCar.Transform.Position.X:F1}"));
        return 0;
    }
    /// <summary>
    /// The thief against a whole game: it waits for the other player at the wheel (of a car of the definition
    /// otherCar), claims that car by its ids and
    /// owner and a player of the other's id and name, then watches. "PEER moved" once the claimed car has driven on
    /// 20 m; once the other player is out, has walked 7 m from where they got out and stands still, it parks a car of its own 3 m on from them,
    /// claimed for them ("PEER parked"). It stays until the other player leaves.
    /// </summary>
    public static int GameThief(SocketClientRun run, string otherCar, double seconds)
    {
        Setup(out NetVehicleManager cars, out NetPlayerManager players, run.PlayerId, otherCar);
        Paced(run, () => players.Route.Length > 0 && cars.IsConnected, seconds);
        NetPlayer? victim = null;
        NetVehicle? victimCar = null;
        bool AtTheWheel()
        {
            victim = players.Players.FirstOrDefault(p => !p.IsLocal && p.PlayerName.Length > 0 && p.VehicleId != -1);
            victimCar = victim == null ? null : cars.Vehicles.FirstOrDefault(c => cars.Objects.Values.Contains(c) && c.OwnerId == victim.PlayerId && c.VehicleId == victim.VehicleId);
            return victimCar != null;
        }
        if (!Paced(run, AtTheWheel, seconds))
        {
            Console.WriteLine("PEER failed: saw no named player at the wheel");
            return 1;
        }
        Vector3 claimedAt = victimCar!.m_syncPosition;
        Claim(run, victimCar, victim!);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"PEER thief={run.PlayerId} claimed car={victimCar.VehicleId} of={victim!.PlayerId} name={victim.PlayerName.Replace(' ', '_')} x={claimedAt.X:F1} z={claimedAt.Z:F1}"));

        bool moved = false;
        NetVehicle? parked = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Vector3 still = default;
        double stillSince = 0;
        double nextTrace = 0;
        Vector3? outAt = null;
        double goneSince = -1;
        bool Watch()
        {
            if (!victim.IsAlive() || !players.Players.Contains(victim))
            {
                // The other player announced again (under a new net id, after its socket came back, say): it is the same
                // player, watched on under its new object; gone for good only when none of its id shows for a while.
                NetPlayer? again = players.Players.FirstOrDefault(p => !p.IsLocal && p.PlayerId == victim.PlayerId);
                if (again == null)
                {
                    if (goneSince < 0)
                    {
                        goneSince = clock.Elapsed.TotalSeconds;
                    }
                    return clock.Elapsed.TotalSeconds - goneSince > 2;
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PEER sees the other player again as net id {again.NetId}"));
                victim = again;
                goneSince = -1;
            }
            if (!victimCar.IsAlive() || !cars.Vehicles.Contains(victimCar))
            {
                victimCar = cars.Vehicles.FirstOrDefault(c => c.OwnerId == victim.PlayerId && c.VehicleId == victimCar.VehicleId) ?? victimCar;
            }
            // Where the other's car was when it last said (this scene's cars only guess on from there).
            Vector3 car = victimCar.m_syncPosition;
            if (!moved && Flat(car - claimedAt).Length() > 20f)
            {
                moved = true;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PEER moved x={car.X:F1} z={car.Z:F1}"));
            }
            // Where the other player says it stands (this scene has no character to walk it there).
            Vector3 walker = victim.m_targetPosition;
            if (moved && victim.VehicleId == -1)
            {
                outAt ??= walker;
            }
            Vector3 away = Flat(walker - (outAt ?? walker));
            if (clock.Elapsed.TotalSeconds > nextTrace)
            {
                nextTrace += 5;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PEER sees car={car.X:F1},{car.Z:F1} player={walker.X:F1},{walker.Z:F1} in={victim.VehicleId} out={outAt?.X:F1},{outAt?.Z:F1}"));
            }
            // Standing still on foot (the other's walk seen to its end, not a guess of the dead reckoning).
            if (Flat(walker - still).Length() > 0.3f || victim.VehicleId != -1)
            {
                still = walker;
                stillSince = clock.Elapsed.TotalSeconds;
            }
            if (moved && parked == null && victim.VehicleId == -1 && away.Length() >= 7f && clock.Elapsed.TotalSeconds - stillSince > 1.5)
            {
                Vector3 at = walker + Vector3.Normalize(away) * 3f;
                // A car the other player's game can show: the model it drives itself.
                parked = cars.CreateVehicle(victim.PlayerId, run.OwnCarId, otherCar, new int[6], "", at, Quaternion.Identity)!;
                cars.ConnectLocalNetObject(parked, false);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PEER parked x={at.X:F1} z={at.Z:F1} by={walker.X:F1},{walker.Z:F1}"));
            }
            return false;
        }
        bool left = Paced(run, Watch, seconds);
        Console.WriteLine($"PEER done left={left} moved={moved} parked={parked != null}");
        return left && moved && parked != null ? 0 : 1;
    }

    /// <summary>Announces the other's car by its ids and owner, and a player of the other's id and name, as this peer's own.</summary>
    private static void Claim(SocketClientRun run, NetVehicle car, NetPlayer player)
    {
        run.Sockets.Emit(NetVehicleManager.k_route, new Dictionary<string, object?>
        {
            ["vehicle_id"] = car.VehicleId, ["def_id"] = car.DefId, ["owner_id"] = car.OwnerId,
            ["driver_id"] = -1, ["p"] = new List<int> { 0, 0, 0 }, ["r"] = new List<int> { 0, 0, 0 }, ["_i"] = 0, ["_c"] = "add",
        }, (Dictionary<string, object?>? _) => Console.WriteLine("PEER claim acknowledged"));
        run.Sockets.Emit(NetPlayerManager.k_route, new Dictionary<string, object?>
        {
            ["pid"] = player.PlayerId, ["name"] = player.PlayerName, ["v"] = -1, ["p"] = new List<int> { 0, 0, 30 }, ["r"] = new List<int> { 0, 0, 0 },
            ["_i"] = 0, ["_c"] = "add",
        }, (Dictionary<string, object?>? _) => { });
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
