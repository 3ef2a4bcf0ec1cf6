using System.Numerics;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Game.Tests.Game;
using KV;

namespace Kerbside.Game.Tests.World;

/// <summary>
/// A profile with the world tables, the race controller and route manager, the local player (id 5, never
/// connected, no socket manager) in a bare car, and remote players made by the test with the race keys their owners would send.
/// Frames are 0.05 s; network, server and game clocks all move with the frames.
/// </summary>
internal sealed class RaceScene : IDisposable
{
    public const int k_localId = 5;
    public const string k_route = "drag";

    public readonly ProfileScene Profile;
    public readonly WorldParams World;
    public readonly WorldActivityParams Activities;
    public readonly RaceController Controller;
    public readonly WorldNetController Coordinator;
    public readonly NetPlayerManager Players;
    public readonly NetPlayer Local;
    public readonly NetVehicle Car;
    public readonly RaceRoute Route;
    public readonly TutorialManager Tutorial;
    private readonly IDisposable m_templates;
    private readonly Registration m_root;
    private readonly IDisposable m_noSocket;
    private int m_nextNetId = 100;

    /// <param name="ladder">The route is the ladder start (level 0) rather than the race meet 3.</param>
    public RaceScene(bool ladder, float opponentTime = 20f, float maxDriveTime = 15f, int stagger = 0, float spacing = 3f, bool settledClock = true)
    {
        Profile = new ProfileScene();
        // No socket here: the player manager says so once; the race data sends nothing without one.
        m_noSocket = Kerbside.TestSupport.ExpectLog.Error("no socket manager for route players", optional: true);
        Profile.SetPlayerId(k_localId);
        m_templates = ActivityTemplates.Register();
        m_root = Templates.Register(NetPlayerManager.k_rootTemplate, () => new SceneObject("PlayerRoot"));

        World = Profile.Tables.AddComponent<WorldParams>();
        var route = new WorldParams.Route { m_id = k_route, m_maxDriveTime = maxDriveTime };
        route.m_waypoints!.Add(new WorldParams.WorldPosition { m_position = new Vector3(0f, 0f, 100f), m_isGate = true });
        route.Rebuild();
        World.m_routes!.Add(route);
        var parking = new WorldParams.Parking { m_id = k_route };
        for (int i = 0; i < 3; i++)
        {
            parking.m_spaces!.Add(new WorldParams.WorldPosition { m_position = new Vector3(4f * i, 0f, 0f) });
        }
        World.m_parking!.Add(parking);
        World.m_races!.Add(new WorldParams.RaceConfiguration { m_id = "duel", m_numPlayers = 3, m_startStagger = stagger, m_startlineCountdown = 5, m_carSpacing = spacing });
        World.m_defaultRaceId = "duel";
        World.m_ladderLevels!.Add(new WorldParams.LadderLevel { m_name = "Rita", m_route = k_route, m_parking = k_route, m_opponentTime = opponentTime, m_replayTime = opponentTime });
        Activities = Profile.Tables.AddComponent<WorldActivityParams>();

        var managers = new SceneObject("Managers");
        Coordinator = managers.AddComponent<WorldNetController>();
        if (settledClock)
        {
            SettleClock();
        }
        Players = managers.AddComponent<NetPlayerManager>();
        Controller = managers.AddComponent<RaceController>();
        Tutorial = managers.AddComponent<TutorialManager>();
        // The launch lesson holds the countdown until the player has held the ideal launch: these runs are past it.
        PlayerData.GetTutorial()!.m_tutorial.Set((int)PlayerTutorial.eLesson.RaceLaunch, true);
        Local = Players.CreatePlayer(k_localId, true, Vector3.Zero, Quaternion.Identity)!;
        Local.InitLocal(k_localId);
        Local.SetPlayerName("Me");
        Coordinator.LocalPlayer = Local;
        Car = new SceneObject("Car").AddComponent<NetVehicle>();
        Coordinator.SetLocalPlayerVehicle(Car);

        var activity = new WorldData.RaceActivity { m_id = 3, m_route = k_route, m_parking = k_route, m_config = "duel", m_startTime = 0, m_finishTime = long.MaxValue };
        Profile.Profile.m_worldData.m_races!.Add(activity);
        Profile.Profile.m_worldData.m_allActivities.Add(activity);

        SceneObject routeObject = Templates.Instantiate(ActivityTemplates.RaceRoute)!;
        Route = routeObject.GetComponent<RaceRoute>()!;
        SceneObject space = Templates.Instantiate(ActivityTemplates.ParkingSpace)!;
        SceneObject gate = Templates.Instantiate(ActivityTemplates.RaceGate)!;
        if (ladder)
        {
            Route.InitLadder(Controller, 0, parking, route, space, gate);
        }
        else
        {
            Route.InitMeet(Controller, activity, parking, route, space, gate);
        }
    }

    public HeadlessHost Host => Profile.Backend.Host;

    /// <summary>Five steady round trips of 0.1 s to a server 1 ms ahead: the network clock settles.</summary>
    public static void SettleClock()
    {
        double now = ServerTime.GetSystemClockCurrentUtcTime();
        for (int i = 0; i < NetTime.k_window; i++)
        {
            NetTime.Instance!.AddSample(now, now - 0.1, now + 0.001);
        }
    }

    public static double Now => NetRaceData.NetworkTime();

    /// <summary>A remote racer with the race keys the server gave it.</summary>
    public NetPlayer Remote(int playerId, int spaceId, int raceId, double raceTs)
    {
        NetPlayer player = Players.CreatePlayer(playerId, false, Vector3.Zero, Quaternion.Identity)!;
        player.PlayerId = playerId;
        player._InitRemote(Players, m_nextNetId++, new Dictionary<string, object?>
        {
            ["net_owner_id"] = (long)playerId,
            ["pid"] = (long)playerId,
            ["name"] = "P" + playerId,
            ["meet_id"] = 3L,
            ["space_id"] = (long)spaceId,
            ["race_id"] = (long)raceId,
            ["race_ts"] = raceTs,
            ["race_time"] = 0L,
            ["config"] = "duel",
        });
        return player;
    }

    /// <summary>A later update from a remote racer's owner.</summary>
    public static void Update(NetPlayer player, string key, object value) =>
        player._ReadNetUpdate(new Dictionary<string, object?> { [key] = value });

    /// <summary>What an accepted join leaves in the local race data.</summary>
    public void Joined(int spaceId, int raceId, double raceTs)
    {
        NetRaceData meet = Local.Meet;
        (meet.m_meetId, meet.m_spaceId, meet.m_raceId, meet.m_raceTs, meet.m_config) = (3, spaceId, raceId, raceTs, "duel");
        meet.LocalRaceState = NetRaceData.eRaceState.START_WAIT;
        meet.InitForRace();
        // What parking in the route's space records before the join goes out.
        Controller.RaceMeet = Route;
    }

    /// <summary>What the ladder's pre-race screen does: no meet, the default configuration, a start one countdown away.</summary>
    public void StartLadder()
    {
        Controller.PlayerParked(Route, 0);
        Local.Meet.m_config = "";
        Local.Meet.m_raceTs = Now + 5;
        Local.Meet.InitForRace();
        Controller.StartRace();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the condition holds, at most the virtual seconds given.</summary>
    public bool StepUntil(Func<bool> condition, float seconds = 120f)
    {
        int frames = (int)(seconds / Host.FrameTime);
        for (int i = 0; i < frames && !condition(); i++)
        {
            Host.Step();
        }
        return condition();
    }

    /// <summary>Steps until the local race time reaches the value, then crosses the route's only gate.</summary>
    public void FinishAt(float raceTime)
    {
        Xunit.Assert.True(StepUntil(() => Local.Meet.RaceTime >= raceTime), "the race never reached " + raceTime);
        Controller.RaceGatePassed(1);
    }

    public void Dispose()
    {
        m_noSocket.Dispose();
        m_root.Dispose();
        m_templates.Dispose();
        Profile.Dispose();
    }
}
