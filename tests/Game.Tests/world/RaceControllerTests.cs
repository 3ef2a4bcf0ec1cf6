/*
 * Drives the race controller through whole runs in simulated time, from the grid and start line to
 * the results and the return to the open world. A test builds a RaceScene, enters the local player
 * and sometimes remote ones, starts the run, and calls StepUntil to advance frames until a state
 * is reached or a time limit passes. Ladder races are run against an opponent's time, while race
 * meets share a start time and wait for the network clock. Reports to the server are read from the
 * profile's queue of commands. Further tests cover the recorded ghost and joining a meet by
 * parking.
 */
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

/// <summary>
/// StepUntil tells whether its condition was met within the limit, so Assert.True around it doubles
/// as a time-out check, while a bare call just lets time pass.
/// </summary>
public class RaceControllerTests
{
    /// <summary>
    /// Finds the first queued command for a handler. The cast to a nullable tuple makes
    /// FirstOrDefault give null when nothing was sent; without it the result would be a tuple of
    /// nulls, and Assert.Null would fail.
    /// </summary>
    private static (string Handler, Dictionary<string, object?> Body)? Sent(RaceScene scene, string handler) =>
        scene.Profile.Queued().Where(q => q.HandlerId == handler).Select(q => ((string, Dictionary<string, object?>)?)q).FirstOrDefault();

    /// <summary>
    /// The player has id 5 and the ladder opponent -1. Against a time of 20 s, a finish at 18.5 s
    /// puts 5 first and one at 21 s puts -1 first. Cash follows the place, not the id: 2000 for the
    /// first of two rows and 1000 for the last.
    /// </summary>
    [Theory]
    [InlineData(18.5f, true, new[] { 5, -1 }, new[] { 2000, 1000 })]
    [InlineData(21f, false, new[] { -1, 5 }, new[] { 2000, 1000 })]
    public void A_ladder_race_ranks_the_player_against_the_opponents_time(float finish, bool won, int[] order, int[] cash)
    {
        using var scene = new RaceScene(ladder: true, opponentTime: 20f);
        scene.StartLadder();
        scene.Step();
        Assert.Equal(0, scene.Controller.LadderIndex);
        Assert.Equal("Rita", scene.Controller.Opponent!.m_name);
        Assert.True(scene.StepUntil(() => scene.Local.Meet.IsRacing));
        // The player has no net id (no socket needed for a ladder race): the run goes on regardless.
        scene.Step(5);
        Assert.Equal([scene.Local], scene.Controller.Players);

        // Only a losing run lasts long enough for the opponent's row to arrive by itself. In a win
        // the race ends at 18.5 s, yet both rows are expected below, so the opponent's is filled
        // in by then.
        if (!won)
        {
            // The opponent's row arrives once the race time passes its 20 s.
            Assert.True(scene.StepUntil(() => scene.Controller.FinishResults.Count == 1, 25f), "no opponent row; race time " + scene.Local.Meet.RaceTime + ", state " + scene.Local.Meet.LocalRaceState);
            Assert.InRange(scene.Local.Meet.RaceTime, 19.99f, 20.1f);
            // The opponent is cleared once its time has become a result row.
            Assert.Null(scene.Controller.Opponent);
        }
        scene.FinishAt(finish);
        scene.Step();

        Assert.Equal(order, scene.Controller.FinishResults.Select(r => r.m_playerId));
        Assert.Equal(cash, scene.Controller.FinishResults.Select(r => r.m_cash));
        var drag = Sent(scene, "completeDragRace");
        Assert.Equal(won, drag!.Value.Body["won"]);
        // The race was asked for at its launch, in order before its result: the server pays only a race it issued.
        List<string> sent = scene.Profile.Queued().Select(q => q.HandlerId).ToList();
        // IndexOf gives -1 for a missing entry. The first test therefore proves that the start was
        // sent, and the comparison fails if the completion is missing or comes earlier.
        Assert.True(sent.IndexOf("startDragRace") is >= 0 and var start && start < sent.IndexOf("completeDragRace"), string.Join(", ", sent));
        Assert.Null(Sent(scene, "completeRaceMeet"));
        // The level starts at 0 and moves up by one on a win; a loss leaves it alone.
        Assert.Equal(won ? 1 : 0, scene.Profile.Profile.m_worldData.LadderLevel);

        // The results stand for 5.5 s, then the player is back in the open world with the lesson of the outcome.
        scene.StepUntil(() => !scene.Controller.IsRunning, 10f);
        Assert.Equal(NetPlayer.eGameState.OPEN_WORLD, scene.Local.GameState);
        Assert.Equal(NetRaceData.eRaceState.NONE, scene.Local.Meet.LocalRaceState);
        Assert.Equal(won ? PlayerTutorial.eLesson.LadderRaceWon : PlayerTutorial.eLesson.LadderRaceLost, scene.Tutorial.m_currentLesson);
    }

    [Fact]
    public void A_ladder_race_never_finished_quits_after_its_time_out_and_reports_nothing()
    {
        // The time-out is the longer of max_drive_time + 5 (20 s) and the opponent's time + 5 (30 s).
        using var scene = new RaceScene(ladder: true, opponentTime: 25f, maxDriveTime: 15f);
        scene.StartLadder();
        Assert.True(scene.StepUntil(() => scene.Local.Meet.IsRacing));
        float launch = Kerbside.Engine.Time.GameTime;
        // With these values the limits are 15 + 5 = 20 s and 25 + 5 = 30 s, so the player quits at
        // 30 s. The 40 s bound leaves room for that.
        Assert.True(scene.StepUntil(() => scene.Local.Meet.LocalRaceState == NetRaceData.eRaceState.QUIT, 40f));
        Assert.InRange(Kerbside.Engine.Time.GameTime - launch, 30f, 30.2f);
        // The opponent's row came at 25 s, before the time-out. A player who quits gets no row.
        Assert.Equal([-1], scene.Controller.FinishResults.Select(r => r.m_playerId));
        float quit = Kerbside.Engine.Time.GameTime;
        Assert.True(scene.StepUntil(() => !scene.Controller.IsRunning, 5f));
        // A quit run closes after about half a second instead of showing results for 5.5 s.
        Assert.InRange(Kerbside.Engine.Time.GameTime - quit, 0.5f, 0.7f);
        Assert.Null(Sent(scene, "completeDragRace"));
        Assert.Equal(["startDragRace"], scene.Profile.Queued().Select(q => q.HandlerId));
    }

    /// <summary>
    /// The grid is centred on the gate: with 3 cars and a spacing of 3 m the offset is (space - 1)
    /// * 3, which gives -3, 0 and 3.
    /// </summary>
    [Theory]
    [InlineData(0, -3f)]
    [InlineData(1, 0f)]
    [InlineData(2, 3f)]
    public void Three_racers_stand_on_a_centred_grid_by_space_id(int localSpace, float offset)
    {
        using var scene = new RaceScene(ladder: false, spacing: 3f);
        double start = RaceScene.Now + 8;
        // The remote racers take the two spaces left over and are entered before the local player,
        // so the index check below shows that Players is ordered by space id and not by arrival.
        int[] others = new[] { 0, 1, 2 }.Where(s => s != localSpace).ToArray();
        scene.Remote(11, others[0], 40, start);
        scene.Remote(12, others[1], 40, start);
        scene.Joined(localSpace, 40, start);
        scene.Controller.StartRace();
        Assert.True(scene.StepUntil(() => scene.Local.Meet.LocalRaceState == NetRaceData.eRaceState.STARTING));
        Assert.Equal(3, scene.Controller.Players.Count);
        Assert.Equal(localSpace, scene.Controller.Players.IndexOf(scene.Local));
        // The only gate faces +z at x 0: the car stands 20 m before it, positive offsets to the left (-x).
        var gate = scene.Route.m_raceGates[0].Transform.Position;
        Assert.Equal(gate.Z - 20f, scene.Car.Transform.Position.Z, 3);
        // The sign flips because a positive offset means left, which is -x here: space 0 has
        // offset -3 and stands at x +3 from the gate.
        Assert.Equal(-offset, scene.Car.Transform.Position.X - gate.X, 3);
        Assert.Equal(offset, RaceController.LateralOffset(3f, 3, localSpace, false));
    }

    [Fact]
    public void With_a_stagger_of_2_the_third_car_is_placed_4_s_after_the_gathering()
    {
        using var scene = new RaceScene(ladder: false, stagger: 2);
        // The start is 20 s ahead so that the late placement still comes before it: gathering at
        // 20 - 5 = 15 s, then two cars ahead at 2 s each, which makes 19 s.
        double start = RaceScene.Now + 20;
        scene.Remote(11, 0, 40, start);
        scene.Remote(12, 1, 40, start);
        scene.Joined(2, 40, start);
        scene.Controller.StartRace();
        Assert.True(scene.StepUntil(() => scene.Local.Meet.LocalRaceState == NetRaceData.eRaceState.STARTING, 30f));
        // Gathering is at the start minus the 5 s countdown.
        Assert.InRange(RaceScene.Now - (start - 5), 4.0, 4.1);
    }

    [Fact]
    public void The_run_ends_10_s_after_the_first_finisher_and_later_racers_get_no_row()
    {
        // A drive time of 60 s keeps the ordinary time-out out of the way, so the end at 40 s can
        // come only from the first finisher: 30 + 10.
        using var scene = new RaceScene(ladder: false, maxDriveTime: 60f);
        double start = RaceScene.Now + 6;
        NetPlayer fast = scene.Remote(11, 0, 40, start);
        scene.Remote(12, 1, 40, start);
        scene.Joined(2, 40, start);
        scene.Controller.StartRace();
        Assert.True(scene.StepUntil(() => scene.Local.Meet.IsRacing));
        float launch = Kerbside.Engine.Time.GameTime;
        Assert.True(scene.StepUntil(() => scene.Local.Meet.RaceTime >= 30f, 40f));
        // Writing race_time on a remote player is how its finish reaches the controller.
        RaceScene.Update(fast, "race_time", 30.0);
        Assert.True(scene.StepUntil(() => scene.Local.Meet.LocalRaceState == NetRaceData.eRaceState.QUIT, 20f));
        Assert.InRange(Kerbside.Engine.Time.GameTime - launch, 40f, 40.2f);
        Assert.Equal([11], scene.Controller.FinishResults.Select(r => r.m_playerId));
        // Cash counts up from the last row, so a lone finisher gets the last-place 1000 even
        // though three cars started.
        Assert.Equal(1000, scene.Controller.FinishResults[0].m_cash);
        // The local player quit without finishing, so there is no result to report.
        Assert.Null(Sent(scene, "completeRaceMeet"));
    }

    [Fact]
    public void A_racer_who_leaves_mid_race_drops_out_and_the_finisher_is_paid_for_the_rows_left()
    {
        using var scene = new RaceScene(ladder: false);
        double start = RaceScene.Now + 6;
        NetPlayer leaver = scene.Remote(11, 0, 40, start);
        scene.Joined(1, 40, start);
        // Read before the race because finishing it clears the new mark in the profile, as the
        // last assertion checks.
        bool wasNew = scene.Profile.Profile.m_worldData.m_races![0].IsNew();
        scene.Controller.StartRace();
        Assert.True(scene.StepUntil(() => scene.Local.Meet.IsRacing));
        Assert.Equal(2, scene.Controller.Players.Count);
        // A race_id of -1 takes the player out of the race; the next frame drops it from Players.
        RaceScene.Update(leaver, "race_id", -1L);
        scene.Step();
        Assert.Equal([scene.Local], scene.Controller.Players);
        scene.FinishAt(12f);
        scene.Step();

        var meet = Sent(scene, "completeRaceMeet")!.Value.Body;
        // Position counts from 0, so the winner reports 0. One row is left after the leaver, hence
        // num_finished 1 and 1000 cash. is_new still carries the state from before the finish.
        // Convert accepts whichever number type the body holds.
        Assert.Equal((3, true, 0, 1, 1000), (Convert.ToInt32(meet["activity_id"]), (bool)meet["is_new"]!, Convert.ToInt32(meet["position"]), Convert.ToInt32(meet["num_finished"]), Convert.ToInt32(meet["cash_reward"])));
        Assert.True(wasNew);
        Assert.False(scene.Profile.Profile.m_worldData.m_races![0].IsNew());
    }

    [Fact]
    public void A_ladder_race_on_the_grid_starts_the_launch_lesson_until_it_is_done()
    {
        using var scene = new RaceScene(ladder: true);
        // Clears the lesson's done flag, since the lesson is started on the grid only while it is
        // not done.
        PlayerData.GetTutorial()!.m_tutorial.Set((int)PlayerTutorial.eLesson.RaceLaunch, false);
        scene.StartLadder();
        Assert.True(scene.StepUntil(() => scene.Local.Meet.LocalRaceState == NetRaceData.eRaceState.STARTING));
        scene.Step();
        Assert.Equal(PlayerTutorial.eLesson.RaceLaunch, scene.Tutorial.m_currentLesson);
        Assert.True(scene.Tutorial.IsActive);
    }

    /// <summary>
    /// The wait below can end for two reasons, a launch or 2 s past the start time. IsRacing is
    /// tested again after it, so the check passes only if no launch happened.
    /// </summary>
    [Fact]
    public void A_race_meet_launches_only_once_the_network_clock_has_settled()
    {
        using var scene = new RaceScene(ladder: false, settledClock: false);
        double start = RaceScene.Now + 6;
        scene.Joined(1, 40, start);
        scene.Controller.StartRace();
        Assert.True(scene.StepUntil(() => scene.Local.Meet.LocalRaceState == NetRaceData.eRaceState.STARTING));
        // Past the start time, inside the bound: the start line still waits for the clock.
        Assert.False(scene.StepUntil(() => scene.Local.Meet.IsRacing || RaceScene.Now > start + 2, 10f) && scene.Local.Meet.IsRacing);
        RaceScene.SettleClock();
        scene.Step(2);
        Assert.True(scene.Local.Meet.IsRacing);
    }

    [Fact]
    public void A_race_meet_whose_network_clock_never_settles_launches_on_the_clock_as_it_stands_within_its_bound()
    {
        using var scene = new RaceScene(ladder: false, settledClock: false);
        double start = RaceScene.Now + 6;
        scene.Joined(1, 40, start);
        scene.Controller.StartRace();
        Assert.True(scene.StepUntil(() => scene.Local.Meet.LocalRaceState == NetRaceData.eRaceState.STARTING));
        // Reaching the start time is not enough by itself: with the clock unsettled the car must
        // still be held at this point.
        Assert.True(scene.StepUntil(() => RaceScene.Now >= start, 10f));
        Assert.False(scene.Local.Meet.IsRacing);
        // Capture begins just before the long wait, so the warning found below was logged during
        // it.
        using var logs = new Kerbside.TestSupport.LogCapture();
        Assert.True(scene.StepUntil(() => scene.Local.Meet.IsRacing, RaceController.k_clockSettleWait + 1f), "the start line never launched");
        double waited = RaceScene.Now - start;
        Assert.Contains(logs.Warnings, w => w.Contains("the network clock has not settled", StringComparison.Ordinal));
        // The wait is counted from the planned start, not from when the car took its place. The
        // small margins allow for whole frames.
        Assert.InRange(waited, RaceController.k_clockSettleWait - 0.1, RaceController.k_clockSettleWait + 0.2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_the_start_line_releases_the_car_and_returns_the_player_to_the_open_world(bool ladder)
    {
        // For the meet the clock is left unsettled, which keeps the start line waiting while the
        // player leaves it.
        using var scene = new RaceScene(ladder, settledClock: ladder);
        if (ladder)
        {
            scene.StartLadder();
        }
        else
        {
            scene.Joined(1, 40, RaceScene.Now + 6);
            scene.Controller.StartRace();
        }
        Assert.True(scene.StepUntil(() => scene.Local.Meet.LocalRaceState == NetRaceData.eRaceState.STARTING));
        scene.Step(3);
        Assert.Equal(NetPlayer.eGameState.RACING, scene.Local.GameState);

        // No frame is stepped before the next checks: the run must be over and the player back in
        // the open world as soon as the call returns.
        scene.Controller.LeaveStartLine();
        Assert.False(scene.Controller.IsRunning);
        Assert.Equal(NetPlayer.eGameState.OPEN_WORLD, scene.Local.GameState);
        Assert.NotEqual(NetRaceData.eRaceState.RACING, scene.Local.Meet.LocalRaceState);
        // Turns 8 s into whole frames, rounded up. The meet's start was set 6 s ahead, so a launch
        // left pending would show within this time.
        scene.Step((int)MathF.Ceiling(8f / scene.Host.FrameTime));
        Assert.False(scene.Local.Meet.IsRacing);
    }

    [Fact]
    public void A_race_the_server_drops_before_the_start_line_ends_the_run()
    {
        using var scene = new RaceScene(ladder: false);
        // With the start 20 s away and gathering 5 s before it, three frames leave the player in
        // the run but not yet on the start line.
        double start = RaceScene.Now + 20;
        scene.Joined(1, 40, start);
        scene.Controller.StartRace();
        scene.Step(3);
        Assert.Equal(NetPlayer.eGameState.RACING, scene.Local.GameState);
        // The player joined race 40; a different id tells the controller that this race is gone,
        // and one frame is enough to end the run.
        scene.Local.Meet.m_raceId = 41;
        scene.Step();
        Assert.False(scene.Controller.IsRunning);
        Assert.Equal(NetPlayer.eGameState.OPEN_WORLD, scene.Local.GameState);
        Assert.NotEqual(NetRaceData.eRaceState.STARTING, scene.Local.Meet.LocalRaceState);
    }

    [Fact]
    public void Cash_goes_by_ranking_and_a_level_without_a_time_leaves_the_ghost_at_its_own_speed()
    {
        using var host = new Kerbside.Engine.HeadlessHost();
        var rows = new List<RaceController.FinishData> { new(1, "a", 10f), new(2, "b", 11f), new(3, "c", 12f) };
        new Kerbside.Engine.SceneObject("Race").AddComponent<RaceController>().AssignCashToResults(rows);
        // Three rows pay 3000, 2000 and 1000: 1000 for the last place and 1000 more for each place
        // above it.
        Assert.Equal([3000, 2000, 1000], rows.Select(r => r.m_cash));
        // The scale is the replay's length over the opponent's time, 10 / 20 = 0.5. A time of 0
        // gives 1 instead of a division by zero.
        Assert.Equal(0.5f, RaceController.GhostTimeScale(10f, 20f));
        Assert.Equal(1f, RaceController.GhostTimeScale(10f, 0f));
        // A lone car would be centred at 0, but with a ghost beside it, it moves a full spacing
        // aside. With no spacing, as in the next line, the offset is 0 whatever the place.
        Assert.Equal(4f, RaceController.LateralOffset(4f, 1, 0, ghost: true));
        Assert.Equal(0f, RaceController.LateralOffset(0f, 3, 2, ghost: false));
    }
}

/// <summary>
/// The ReplayManager is added before StartLadder so that it is present when the run begins. Without
/// a stored replay the run is recorded; with one, the ghost is played.
/// </summary>
public class RaceGhostTests
{
    [Fact]
    public void A_ladder_run_without_a_ghost_records_itself_and_sends_the_finished_run()
    {
        using var scene = new RaceScene(ladder: true, opponentTime: 20f);
        ReplayManager replays = scene.Controller.SceneObject.AddComponent<ReplayManager>();
        scene.StartLadder();
        Assert.True(scene.StepUntil(() => scene.Local.Meet.IsRacing));
        Assert.Equal(ReplayManager.eState.RECORDING, replays.State);
        scene.FinishAt(18.5f);
        Assert.True(scene.StepUntil(() => !scene.Controller.IsRunning, 10f));

        // Single also fails if the replay was sent twice.
        var (_, body) = scene.Profile.Queued().Single(q => q.HandlerId == "recordLadderReplay");
        Assert.Equal(0, Convert.ToInt32(body["ladder_level"]));
        Assert.InRange(Convert.ToDouble(body["time"]), 18.5, 18.6);
        // Decodes the sent text again, to show that it holds a usable replay with its route and
        // keyframes.
        ReplayManager.Replay sent = ReplayUtils.LoadFromBase64((string)body["replay"]!, out _)!;
        Assert.Equal(RaceScene.k_route, sent.m_routeId);
        Assert.True(sent.m_keyframes.Count > 10);
        // The replay manager is back in playback, holding the run as the level's ghost.
        Assert.Equal(ReplayManager.eMode.PLAYBACK, replays.Mode);
        Assert.True(replays.HasReplay(RaceScene.k_route, null));
    }

    [Fact]
    public void The_ghost_stands_on_its_first_pose_until_the_start_then_runs_to_end_at_the_opponents_time()
    {
        using var scene = new RaceScene(ladder: true, opponentTime: 20f);
        // There is no socket in this scene, so creating the ghost's vehicle may log this error;
        // optional lets the test pass with or without it.
        using var noSocket = Kerbside.TestSupport.ExpectLog.Error("no socket manager for route vehicles", optional: true);
        using var body = Kerbside.Engine.Templates.Register("Vehicles/test_body", () => new Kerbside.Engine.SceneObject("test_body"));
        using var engine = Kerbside.Engine.Templates.Register(VehicleAudio.k_engineTemplatePath + "test_engine", () =>
        {
            var sound = new Kerbside.Engine.SceneObject("engine");
            sound.AddComponent<Kerbside.Engine.Audio.EngineSound>();
            return sound;
        });
        var vehicles = scene.Profile.Tables.AddComponent<VehicleParams>();
        // Links the pieces by name: m_defId equals the replay's m_carDefId, while the body and
        // engine names match the templates registered above without their path prefixes.
        vehicles.m_definitions!.Add(new VehicleDefinition { m_defId = "NissanGTR2015", m_template = "test_body", m_engineAudio = "test_engine" });
        scene.World.m_ladderLevels![0].m_customisations = """{"col":[1,0,0]}""";
        scene.Controller.SceneObject.AddComponent<NetVehicleManager>();
        ReplayManager replays = scene.Controller.SceneObject.AddComponent<ReplayManager>();
        var replay = new ReplayManager.Replay { m_routeId = RaceScene.k_route, m_carDefId = "NissanGTR2015" };
        // Eleven keyframes one second apart, 10 m further along z each time: a 10 s run at 10 m/s
        // that ends at z 100.
        for (int i = 0; i <= 10; i++)
        {
            replay.m_keyframes.Add(new NetVehicle.Keyframe(i, new System.Numerics.Vector3(0f, 0f, 10f * i), System.Numerics.Quaternion.Identity, System.Numerics.Vector3.Zero));
        }
        replays.m_replays.Add(replay);

        scene.StartLadder();
        Assert.True(scene.StepUntil(() => scene.Local.Meet.LocalRaceState == NetRaceData.eRaceState.STARTING));
        scene.Step();
        Assert.Equal(ReplayManager.eState.REPLAYING, replays.State);
        // A time scale of 0 is what holds the ghost on its first pose; 20 frames later it is still
        // at z 0.
        Assert.Equal(0f, replays.m_timeScale);
        Assert.Equal("""{"col":[1,0,0]}""", replays.ReplayCar!.Customisation);
        // Racing a ghost, the lone car stands one spacing to the left of the line.
        Assert.Equal(-3f, scene.Car.Transform.Position.X, 3);
        scene.Step(20);
        Assert.Equal(0f, replays.ReplayCar.Transform.Position.Z, 3);

        Assert.True(scene.StepUntil(() => scene.Local.Meet.IsRacing));
        scene.Step();
        // A 10 s replay against a 20 s opponent: half speed.
        Assert.Equal(0.5f, replays.m_timeScale);
        Assert.True(scene.StepUntil(() => scene.Local.Meet.RaceTime >= 10f));
        // After 10 s of racing at half speed the replay is 5 s in, which is z 50; the range allows
        // 2 m either way.
        Assert.InRange(replays.ReplayCar!.Transform.Position.Z, 48f, 52f);
    }
}

/// <summary>
/// Parking is driven straight through SetLocalState on a space of the route, and the effects are
/// read from the camera and the controller.
/// </summary>
public class RaceParkingTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Parking_in_a_free_meet_space_poses_the_parking_camera_and_asks_to_join(bool taken)
    {
        using var scene = new RaceScene(ladder: false);
        var rig = new Kerbside.Engine.SceneObject("Cameras");
        rig.AddComponent<KV.CameraManager.CameraManager>();
        var cameraObject = new Kerbside.Engine.SceneObject("Camera race_parking");
        cameraObject.Transform.SetParent(rig.Transform, false);
        cameraObject.AddComponent<KV.CameraManager.VirtualCamera>().m_id = RaceRoute.k_parkingCamera;
        scene.Car.SceneObject.AddComponent<Kerbside.Engine.Physics.Rigidbody>();
        RaceCar car = scene.Car.SceneObject.AddComponent<RaceCar>();
        scene.Step();
        scene.Route.m_cameraPosition = new WorldParams.WorldPosition { m_position = new System.Numerics.Vector3(1f, 5f, 2f) };
        if (taken)
        {
            // The remote racer holds space 1, the same one the car parks in below.
            scene.Remote(11, 1, 40, RaceScene.Now + 30);
        }

        // With a free space the error is required, which proves that a join was attempted. With a
        // taken one it is optional, as no join need be tried.
        using var noSocket = Kerbside.TestSupport.ExpectLog.Error("no socket manager to join meet 3", optional: taken);
        scene.Route.m_parkingSpaces[1].SetLocalState(ParkingSpace.eLocalState.PARKED, car);

        // In a taken space the camera keeps its zero position and the controller gets no meet; in
        // a free one both are set although the join itself cannot go through.
        Assert.Equal(taken ? System.Numerics.Vector3.Zero : new System.Numerics.Vector3(1f, 5f, 2f), cameraObject.Transform.Position);
        Assert.Equal(taken ? null : scene.Route, scene.Controller.RaceMeet);
        Assert.False(scene.Controller.IsRunning);  // a refused (here: impossible) join changes nothing
    }
}
