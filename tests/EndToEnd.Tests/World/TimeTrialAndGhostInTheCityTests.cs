using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Content.Hud;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.TestSupport.Game.Opening;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.InTheCity;

/// <summary>
/// The whole game in the city, headless against the local backend: a time trial driven through its gates to the
/// finish hands the player back to the open world (race starts, speed traps and guidance on again); a ladder run the
/// server keeps comes back in its "replay" table and races as the level's ghost after the next login.
/// </summary>
public sealed class TimeTrialAndGhostInTheCityTests : IDisposable
{
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-trial-" + Guid.NewGuid().ToString("N"));

    public TimeTrialAndGhostInTheCityTests() => Directory.CreateDirectory(m_dataFolder);

    /// <summary>
    /// A backend whose season has no tutorial steps (the new player starts past the opening, online), and whose time
    /// trials give a star to a run of up to three minutes (the scripted player takes the corners slowly); its ladder races
    /// may follow each other at once (it spaces them on the wall clock, and this run races on game time, which runs faster).
    /// </summary>
    private static Task<Kerbside.LocalServer.Hosting.LocalServerHost> PastTheTutorial() =>
        LocalBackend.StartAsync(tables: [Seasons.PastTheTutorial, Worlds.TrialsWithin(180)], dragRaceSpacing: TimeSpan.Zero);

    private static bool RaceStartsShown() =>
        RaceRouteManager.Instance is { m_playerInOtherActivity: false } races && races.m_raceRoutes.Any(route => route.SceneObject.ActiveInHierarchy);

    private static bool SpeedTrapsShown() =>
        PointActivityManager.Instance is { m_playerInOtherActivity: false } points && points.m_activeSpeedTraps.Any(trap => trap.SceneObject.ActiveInHierarchy);

    private static bool Guiding() => TaskNavigationManager.Instance!.GetTargetTask(out _);

    [Fact]
    public async System.Threading.Tasks.Task A_time_trial_driven_to_its_finish_returns_the_player_to_the_open_world_with_race_starts_speed_traps_and_guidance()
    {
        await using var server = await PastTheTutorial();
        using var client = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(client.Pump(() => GameClient.InWorld), "the game never reached the city");
        Assert.False(PlayerData.GetSeasonData()!.IsInTutorial());
        FEFlowController flow = FEFlowController.Instance!;
        NetPlayer me = WorldNetController.Instance!.LocalPlayer!;
        TimeTrialManager trials = TimeTrialManager.Instance!;
        Assert.True(client.Pump(() => trials.m_trials.Any(c => c.SceneObject.ActiveSelf) && RaceStartsShown() && SpeedTrapsShown(), 10),
            "the city never showed its courses, race starts and speed traps");

        // The new player answers what the game asks (a name, the news, the lesson that picks a task to follow): the
        // guidance then leads to the chosen task's place.
        (OpeningPlayer player, OpeningRun run) = client.Play("Tia Trial");
        Assert.True(run.Settle(), "the player was kept busy: " + run.Busy);
        Assert.True(run.PlayUntil(Guiding, 5), "no guidance before the trial");

        // Through the start of the nearest course whose start a car can line up behind on the road (a start at a
        // corner is crossed from its side, which does not count): the trial runs on its own screen and everything else
        // in the city waits.
        Vector3 from = WorldNetController.Instance.LocalPlayerVehicle!.Transform.Position;
        Kerbside.Content.World.CityLayout layout = Kerbside.Content.World.WorldScene.Layout;
        TimeTrialRoute course = trials.m_trials.Where(c => c.SceneObject.ActiveSelf && layout.IsOnRoad(c.Transform.Position.X - c.Transform.Forward.X * 14f, c.Transform.Position.Z - c.Transform.Forward.Z * 14f))
            .MinBy(c => Vector3.Distance(c.Transform.Position, from))!;
        player.KeepScreens.Add(TimeTrialHud.ScreenName);
        // At a racer's pace, along the course's line from gate to gate.
        player.CruiseSpeed = 32f;
        player.Course = WorldParams.Instance!.GetRoute(course.RouteId!)!.m_waypoints!.Select(w => w.m_position).ToList();
        player.PassGoal = () => trials.State == TimeTrialManager.eState.ACTIVE
            ? course.m_gates.FirstOrDefault(g => g.SceneObject.ActiveSelf) is { } next ? (next.Transform.Position, next.Transform.Forward) : null
            : (course.Transform.Position, course.Transform.Forward);
        Assert.True(run.PlayUntil(() => trials.State == TimeTrialManager.eState.ACTIVE, 300), "the trial never started: " + run.LastActions());
        Assert.True(run.PlayUntil(() => flow.IsAtState(GameFlows.TimeTrial, "") && GameClient.ScreenShown(TimeTrialHud.ScreenName), 10),
            "the trial's screen never came");
        UIDataDictionary layer = FEScreenManager.Instance!.FindLayer(TimeTrialHud.LayerName, true)!.GetComponent<UIDataDictionary>()!;
        Assert.True(run.PlayUntil(() => layer.GetString("state", null) == "ACTIVE" && layer.GetString("time", "").Length > 0, 10));
        Assert.Equal(NetPlayer.eGameState.TIME_TRIAL, me.GameState);
        Assert.False(RaceStartsShown());
        Assert.False(SpeedTrapsShown());
        Assert.False(Guiding());

        // The trial's reward reaches the wallet at the wheel: the HUD's counters roll up to the new balance.
        int cashBefore = PlayerData.GetResources()!.GetResource(eResourceType.cash);
        ResourcesWidgetLayer counters = SceneObject.FindAll<ResourcesWidgetLayer>().Single();
        var states = new HashSet<ResourcesWidgetLayer.eState>();
        bool Watching(bool condition)
        {
            states.Add(counters.m_state);
            return condition;
        }

        // Through every gate in turn, the finish last: each shows once the one before it is passed.
        foreach (TimeTrialGate gate in course.m_gates.ToList())
        {
            Assert.True(run.PlayUntil(() => gate.SceneObject.ActiveSelf || trials.State != TimeTrialManager.eState.ACTIVE, 2), "gate " + gate.Index + " never showed");
            Assert.True(gate.SceneObject.ActiveSelf, $"gate {gate.Index} was not the next one shown (shown: {string.Join(", ", course.m_gates.Where(g => g.SceneObject.ActiveSelf).Select(g => g.Index))}; the trial {trials.State}): " + run.LastActions());
            Assert.True(run.PlayUntil(() => !gate.SceneObject.ActiveSelf, 120), $"gate {gate.Index} of {course.m_gates.Count} was never driven through: " + run.LastActions());
        }
        Assert.True(run.PlayUntil(() => trials.State == TimeTrialManager.eState.INACTIVE, 5), "the trial never finished");
        player.PassGoal = null;
        player.Course = null;
        player.CruiseSpeed = OpeningPlayer.DefaultCruiseSpeed;

        // Back in the open world by the trial's own screen: the race starts, speed traps and guidance are back.
        Assert.True(run.PlayUntil(() => Watching(flow.IsAtState(GameFlows.World, "") && !GameClient.ScreenShown(TimeTrialHud.ScreenName)
            && me.GameState == NetPlayer.eGameState.OPEN_WORLD), 10), "the player was never returned to the open world");
        Assert.True(run.PlayUntil(() => Watching(RaceStartsShown() && SpeedTrapsShown() && Guiding()), 10), "the city did not come back after the trial");
        Assert.True(run.PlayUntil(() => Watching(PlayerData.GetWorldData()!.GetTimeTrial(course.TrialId)!.m_level >= 0 && !ServerTransactionController.Instance!.IsBusy(true)), 15),
            $"the result never reached the server (the run took {trials.CurrentTime:0.0} s, for a target of {course.TargetTime:0.0} s)");
        int cashAfter = PlayerData.GetResources()!.GetResource(eResourceType.cash);
        Kerbside.Content.Screens.ResourceAmountView wallet = SceneObject.FindAll<Kerbside.Content.Screens.ResourceAmountView>()
            .Single(l => l.Name == "Cash" && l.Transform.Parent!.SceneObject.Name == "WalletPanel");
        Assert.True(run.PlayUntil(() => Watching(wallet.ShownType == "cash" && wallet.ShownCount == cashAfter && wallet.Amount!.Text == CurrencyText.Number(cashAfter)), 5),
            "the wallet shows " + wallet.Reading + " for a balance of " + cashAfter);
        Assert.True(cashAfter > cashBefore, "the trial paid nothing");
        Assert.Contains(ResourcesWidgetLayer.eState.On, states);
    }

    [Fact]
    public async System.Threading.Tasks.Task A_ladder_run_the_server_keeps_races_as_the_levels_ghost_from_the_replay_table_after_the_next_login()
    {
        await using var server = await PastTheTutorial();
        string? route;
        using (var client = new GameClient(server.BaseUrl, m_dataFolder))
        {
            Assert.True(client.Pump(() => GameClient.InWorld), "the game never reached the city");
            (OpeningPlayer player, OpeningRun run) = client.Play("Lars Ladder");
            Assert.True(run.Settle(), "the player was kept busy: " + run.Busy);
            RaceRoute ladder = LadderRun.Start();
            route = ladder.Route;
            Assert.Null(ReplayParams.Instance!.GetReplay(route));
            // A run slower than the rival's (the strip at an easy pace): lost, so the ladder stays at this level, and
            // kept as the level's first run.
            RunLadder(client, player, run, ladder, speed: 20.5f, lose: true);
            Assert.True(run.PlayUntil(() => ReplayParams.Instance!.GetReplay(route) != null && !ServerTransactionController.Instance!.IsBusy(true), 15),
                "the server never sent the run back in its \"replay\" table");
        }

        using (var client = new GameClient(server.BaseUrl, m_dataFolder))
        {
            Assert.True(client.Pump(() => GameClient.InWorld), "the game never reached the city again");
            Assert.NotNull(ReplayParams.Instance!.GetReplay(route));
            (OpeningPlayer player, OpeningRun run) = client.Play("Lars Ladder");
            Assert.True(run.Settle(), "the player was kept busy: " + run.Busy);
            RaceRoute ladder = LadderRun.Start();
            Assert.Equal(route, ladder.Route);
            ReplayManager replays = ReplayManager.Instance!;
            Assert.True(client.Pump(() => replays.HasReplay(route, null), 10), "the ladder's ghost never came from the table");
            RunLadder(client, player, run, ladder, speed: 40f, lose: null, whileRacing: () =>
            {
                Assert.Equal(ReplayManager.eState.REPLAYING, replays.State);
                Assert.NotNull(replays.m_currentReplay);
                Assert.Equal(route, replays.m_currentReplay!.m_routeId);
            });
        }
    }

    private static void RunLadder(GameClient client, OpeningPlayer player, OpeningRun run, RaceRoute ladder, float speed, bool? lose, Action? whileRacing = null)
    {
        FEFlowController flow = FEFlowController.Instance!;
        RaceController racing = RaceController.Instance!;
        NetRaceData meet = WorldNetController.Instance!.LocalPlayer!.Meet;
        // The socket comes with a player past the tutorial's opening, and with it the network clock's offset: the race
        // is timed on the settled clock (this host's clock starts on a fixed date, far from the server's).
        Assert.True(run.PlayUntil(() => NetTime.Instance is { IsSettled: true }, 30), "the network clock never settled");
        var ladderRun = new LadderRun(player, run);
        ladderRun.Park(ladder);
        // The rivals show their portraits, the next one's among them.
        string portrait = Kerbside.Content.Hud.LadderPortraits.Name(ladder.LadderLevel);
        Assert.True(client.Pump(() => SceneObject.FindAll<Kerbside.Engine.Ui.RawImage>().Any(r => r.Name == "Picture" && r.SceneObject.ActiveInHierarchy
            && r.Texture?.Name == portrait), 5), "no portrait " + portrait + " on the ladder screen");
        ladderRun.TapRace();
        // The start line cuts between its cameras at the race start, and the race goes back to the camera of play.
        KV.CameraManager.CameraManager cameras = KV.CameraManager.CameraManager.Instance!;
        Assert.True(run.PlayUntil(() => flow.IsAtState(GameFlows.Startline, "") && cameras.IsCameraActive(Kerbside.Content.World.StartlineCameras.Prefix + "2"), 30),
            "the start line never cut to its last camera");
        // Each shot creeps towards the car while it shows: its tween was played from the beginning at the cut.
        Transform lastShot = cameras.GetCamera(Kerbside.Content.World.StartlineCameras.Prefix + "2")!.Transform;
        Assert.True(run.PlayUntil(() => lastShot.LocalPosition.Z > 0.2f, 5), "the last start-line shot stood still at " + lastShot.LocalPosition);
        bool drivingCamera = false;
        float time = ladderRun.Race(ladder, speed, () =>
        {
            whileRacing?.Invoke();
            drivingCamera = run.PlayUntil(() => cameras.IsCameraActive("driving"), 5);
        });
        Assert.True(drivingCamera, "the race never went back to the driving camera");
        if (lose is { } lost)
        {
            float rival = WorldParams.Instance!.m_ladderLevels![ladder.LadderLevel].m_opponentTime;
            Assert.True(lost == time > rival, $"the strip took {time:0.0} s against the rival's {rival:0.0} s");
        }
        Assert.True(run.PlayUntil(() => !racing.IsRunning, 20), $"the run never ended ({meet.LocalRaceState}, the flow at results {flow.IsAtState(GameFlows.Results, "")}, the top screen {FEScreenManager.Instance!.GetCurrentScreen()?.Name}): " + run.LastActions(90));
        ladderRun.LeaveResults();
    }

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
}
