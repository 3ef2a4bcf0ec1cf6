using System.Globalization;
using System.Numerics;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.TestSupport.Game.Multiplayer;
using KV;

namespace Kerbside.NetPeer;

/// <summary>
/// The race meet of two peers: each logs in with the game tables and a profile (SellerPeer.AddProfile), waits for the other player,
/// parks in its own space of the race meet (--space), races on the shared start and crosses the finish
/// --finish seconds after it. It prints "PEER joined race=ID race_ts=T", "PEER launched ..." and, once the
/// run is over and the result paid, "PEER results=ID,ID position=P cash=C".
/// </summary>
internal static class RacePeer
{
    public const int Meet = 20;

    private static bool Paced(SocketClientRun run, Func<bool> condition, double seconds) => DrivePeer.Paced(run, condition, seconds);

    private static int Fail(string why)
    {
        Console.WriteLine("PEER failed: " + why);
        return 1;
    }

    public static int Race(SocketClientRun run, string label, int spaceId, float finishAfter, double seconds)
    {
        int me = run.PlayerId;
        if (!Paced(run, () => ServerGameParams.Instance!.IsInitialised && WorldParams.Instance?.m_routes?.Count > 0
                && PlayerData.GetWorldData()?.m_races?.Exists(r => r.m_id == Meet) == true, seconds))
        {
            return Fail("no world tables or race meet " + Meet);
        }
        using IDisposable templates = ActivityTemplates.Register();
        Templates.Register(NetPlayerManager.k_rootTemplate, () => new SceneObject("PlayerRoot"));
        var managers = new SceneObject("World");
        var coordinator = managers.AddComponent<WorldNetController>();
        var players = managers.AddComponent<NetPlayerManager>();
        var controller = managers.AddComponent<RaceController>();
        Paced(run, () => players.Route.Length > 0, seconds);

        NetPlayer local = players.CreatePlayer(me, true, new Vector3(spaceId * 4f, 0f, 0f), Quaternion.Identity)!;
        local.InitLocal(me);
        local.SetPlayerName(label);
        coordinator.LocalPlayer = local;
        coordinator.SetLocalPlayerVehicle(new SceneObject("my car").AddComponent<NetVehicle>());
        players.ConnectLocalNetObject(local, false);
        if (!Paced(run, () => local.IsConnected && players.Players.Any(p => !p.IsLocal), seconds))
        {
            return Fail("saw no other player");
        }

        WorldData.RaceActivity activity = PlayerData.GetWorldData()!.m_races!.Find(r => r.m_id == Meet)!;
        WorldParams world = WorldParams.Instance!;
        WorldParams.Route? route = world.GetRoute(activity.m_route);
        WorldParams.Parking? parking = world.GetParking(activity.m_parking);
        if (route == null || parking == null)
        {
            return Fail("race meet " + Meet + " has no route or parking in \"world\"");
        }
        RaceRoute start = Templates.Instantiate(ActivityTemplates.RaceRoute)!.GetComponent<RaceRoute>()!;
        start.InitMeet(controller, activity, parking, route, Templates.Instantiate(ActivityTemplates.ParkingSpace), Templates.Instantiate(ActivityTemplates.RaceGate));

        // What the space does once the car has come to rest in it.
        controller.PlayerParked(start, spaceId);
        if (!Paced(run, () => local.Meet.m_raceId >= 0, 10))
        {
            return Fail("the join was refused");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PEER joined race={local.Meet.m_raceId} race_ts={local.Meet.m_raceTs:F3}"));
        if (!Paced(run, () => local.Meet.IsRacing, seconds))
        {
            return Fail("the race never started; state " + local.Meet.LocalRaceState);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"PEER launched racers={controller.Players.Count} late={local.Meet.RaceTime:F3} settled={run.Clock.IsSettled}"));

        Paced(run, () => local.Meet.RaceTime >= finishAfter, seconds);
        foreach (RaceGate gate in start.m_raceGates.ToList())
        {
            start.RaceGatePassed(gate);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PEER finished state={local.Meet.LocalRaceState} time={local.Meet.m_raceResult:F2}"));

        List<int> results = new();
        int position = -1;
        if (!Paced(run, () =>
            {
                if (controller.FinishResults.Count > results.Count)
                {
                    results = controller.FinishResults.Select(r => r.m_playerId).ToList();
                    position = results.IndexOf(me);
                }
                return !controller.IsRunning && !run.Scene.Transactions.IsBusy(true);
            }, seconds))
        {
            return Fail("the run did not end");
        }
        int cash = PlayerData.GetResources()?.GetResource(eResourceType.cash) ?? -1;
        Console.WriteLine($"PEER results={string.Join(",", results)} position={position} cash={cash} state={local.Meet.LocalRaceState}");
        // Stay so the other peer hears this one's last sends before the connection takes the objects away.
        Paced(run, () => false, 2);
        return 0;
    }
}
