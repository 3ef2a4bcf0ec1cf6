/*
 * Exercises GameplayTracker through the events it hands to Analytics: distance logs, rounded
 * positions, ladder difficulty, launch grades, race results and activity counts. A typical test
 * builds a headless scene, adds the tracker and the components it reads, drives frames or calls a
 * handler, and then inspects what a Capture collected. Capture listens to a static event, so it
 * must be disposed or it would go on receiving events from later tests. Player-specific tests set
 * the player id before the tracker is created.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Tests.Vehicles;
using KV;
using Assert = Xunit.Assert;
using CarEngine = global::Engine;

namespace Kerbside.Game.Tests.Services;

public sealed class GameplayTrackerTests
{
    /// <summary>The events the facade was given, in order, while the capture lives.</summary>
    private sealed class Capture : IDisposable
    {
        /// <summary>
        /// Kept in logging order; tests index into it and compare sequences, so the order matters.
        /// </summary>
        public readonly List<(string Name, Dictionary<string, object?> Params)> Events = new();

        public Capture() => Analytics.EventLogged += OnLogged;

        /// <summary>
        /// The parameters are copied into a new dictionary, so a later change to the caller's
        /// instance cannot alter what was captured.
        /// </summary>
        private void OnLogged(string name, Dictionary<string, object?> parameters, int providers, bool bi) => Events.Add((name, new(parameters)));

        public List<Dictionary<string, object?>> Of(string name) => Events.Where(e => e.Name == name).Select(e => e.Params).ToList();

        public void Dispose() => Analytics.EventLogged -= OnLogged;
    }

    [Fact]
    public void A_scripted_drive_of_1250_metres_sends_moved_500m_twice_with_the_car_and_its_position()
    {
        using var scene = new CarScene("coupe_c");
        using var capture = new Capture();
        var world = new SceneObject("World").AddComponent<WorldNetController>();
        var netCar = scene.Car.SceneObject.AddComponent<NetVehicle>();
        // The tracker finds the driven car through the world controller, which is where the
        // expected car_id "coupe_c" comes from.
        world.SetLocalPlayerVehicle(netCar);
        // The local player sits in the car: its object rides with it.
        world.LocalPlayer = scene.Car.SceneObject.AddComponent<NetPlayer>();
        var fps = new SceneObject("Framerate").AddComponent<FramerateTracker>();
        fps.Begin();
        var tracker = new SceneObject("Gameplay").AddComponent<GameplayTracker>();
        // One frame before the measuring starts lets the tracker take the car's starting position;
        // the distance is summed from the position read after it.
        scene.Frames(1);

        // Up the road and back in reverse, then up again, until the player has covered 1,250 m.
        CarControls controls = scene.Controls;
        // Distance is summed frame by frame from real positions, not from speed, so reversing adds
        // to it just as driving forward does.
        Vector3 last = scene.Car.Transform.Position;
        float driven = 0f;
        bool forward = true;
        int frames = 0;
        // The frame cap ends the loop if the car gets stuck; the range check on driven then fails
        // instead of the test hanging.
        while (driven < 1250f && frames++ < 60000)
        {
            float z = scene.Car.Transform.Position.Z;
            float speed = scene.ForwardMPH;
            // Turning at z = 380 and z = 0 keeps the car on one stretch of road while the covered
            // distance grows past 1,250 m.
            if (forward && z > 380f) forward = false;
            else if (!forward && z < 0f) forward = true;
            controls.m_handbrake = 0f;
            // Steers back towards X = 0 in proportion to the offset, at most 0.3. At X = 2 it
            // gives -0.2 going forward and +0.2 in reverse, because the same wheel angle swings
            // the car the other way when it backs up.
            controls.m_steering = Math.Clamp(-0.1f * scene.Car.Transform.Position.X, -0.3f, 0.3f) * (forward ? 1f : -1f);
            // True while the car still rolls against the wanted direction by more than 0.5 mph. It
            // then brakes with no gas, so the change of direction happens near standstill.
            bool wrongWay = forward ? speed < -0.5f : speed > 0.5f;
            controls.m_brake = wrongWay ? 1f : 0f;
            controls.m_gas = wrongWay ? 0f : 1f;
            // Gear 0 is used for backing up. Forward gears go up every 35 mph: 80 mph gives 1 + 2
            // = 3, limited to the engine's highest gear.
            controls.m_gear = forward ? Math.Clamp(1 + (int)(Math.Max(speed, 0f) / 35f), 1, scene.Engine.MaxGear) : 0;
            scene.Frames(1);
            Vector3 now = scene.Car.Transform.Position;
            driven += Vector3.Distance(now, last);
            last = now;
        }

        // The loop stops on the first frame past 1,250 m, so the overshoot is at most one frame's
        // travel; 10 m leaves ample room.
        Assert.InRange(driven, 1250f, 1260f);
        List<Dictionary<string, object?>> moved = capture.Of("moved_500m");
        Assert.Equal(2, moved.Count);
        Assert.All(moved, m => Assert.Equal("coupe_c", m["car_id"]));
        Assert.All(moved, m => Assert.InRange((float)m["average_fps"]!, 49f, 51f));
        Assert.All(moved, m => Assert.True(m.ContainsKey("x") && m.ContainsKey("y") && m.ContainsKey("z") && m.ContainsKey("min_fps") && m.ContainsKey("time_elapsed")));
        // After two logs the remainder counts towards the third. With driven at 1,252 m that is
        // 500 - 252 = 248 m left, with 1 m allowed for drift between the two sums.
        Assert.InRange(tracker.DistanceUntilNextLog, 500f - (driven - 1000f) - 1f, 500f - (driven - 1000f) + 1f);
        Assert.Equal(FramerateTracker.eFramerateBracket._30_60, fps.GetFpsBracket());
    }

    [Fact]
    public void One_jump_of_1200_metres_logs_on_two_consecutive_frames_and_a_new_local_player_is_not_a_jump()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.05f });
        using var capture = new Capture();
        var world = new SceneObject("World").AddComponent<WorldNetController>();
        var tracker = new SceneObject("Gameplay").AddComponent<GameplayTracker>();
        var player = new SceneObject("Player").AddComponent<NetPlayer>();
        player.Transform.Position = new Vector3(5000f, 0f, 0f);
        world.LocalPlayer = player;
        // The first frame with a local player only records where it stands. Its 5,000 m from the
        // origin must not count as travel, so the full 500 m is still to go.
        host.Step();
        Assert.Empty(capture.Of("moved_500m"));
        Assert.Equal(500f, tracker.DistanceUntilNextLog);

        player.Transform.Position = new Vector3(5000f, 0f, 1200f);
        // At most one log goes out per frame. The jump takes 500 to -700, and the first log adds
        // 500 to give -200; the next frame logs again and gives 300, so the third frame is silent.
        host.Step();
        Assert.Single(capture.Of("moved_500m"));
        host.Step();
        Assert.Equal(2, capture.Of("moved_500m").Count);
        host.Step();
        Assert.Equal(2, capture.Of("moved_500m").Count);
        Assert.Equal(300f, tracker.DistanceUntilNextLog, 0.01f);
        // Converted to long before comparing, so the check does not depend on which numeric type
        // the parameter was boxed as.
        Assert.Equal(1200L, Convert.ToInt64(capture.Of("moved_500m")[0]["z"], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The two positive halves tell the rounding modes apart: 2.5 goes down to 2 and 3.5 goes up to
    /// 4. Rounding away from zero would give 3 for the first, and truncation would give 3 for the
    /// second.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(1.49f, 1)]
    public void Positions_go_out_as_whole_numbers_halves_to_even(float x, int expected)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.05f });
        using var capture = new Capture();
        var world = new SceneObject("World").AddComponent<WorldNetController>();
        var player = new SceneObject("Player").AddComponent<NetPlayer>();
        player.Transform.Position = new Vector3(x, 0f, 0f);
        world.LocalPlayer = player;
        // Called statically with null parameters and no tracker in the scene, so the position must
        // come from the world's local player alone.
        GameplayTracker.LogWithPlayerPos("car_reset", null);
        Assert.Equal(expected, capture.Of("car_reset")[0]["x"]);
    }

    /// <summary>
    /// Each pair straddles a boundary. Above 550 (target plus range) is Easy, 501 to 550 Medium,
    /// 451 to 500 Hard, and 450 (target minus range) already counts as Hardest.
    /// </summary>
    [Theory]
    [InlineData(551, "Easy")]
    [InlineData(550, "Medium")]
    [InlineData(501, "Medium")]
    [InlineData(500, "Hard")]
    [InlineData(451, "Hard")]
    [InlineData(450, "Hardest")]
    public void Ladder_difficulty_against_a_target_of_500_and_a_range_of_50(int playerPP, string difficulty)
    {
        using var host = new HeadlessHost();
        var world = new SceneObject("Tables").AddComponent<WorldParams>();
        // A decoy at index 0: measured against 100 and 10, each of these player values would be
        // Easy, so reading the wrong level fails the other rows.
        world.m_ladderLevels!.Add(new WorldParams.LadderLevel { m_name = "Low", m_targetPp = 100, m_ppRange = 10 });
        world.m_ladderLevels.Add(new WorldParams.LadderLevel { m_name = "Rita", m_targetPp = 500, m_ppRange = 50 });
        Assert.Equal(difficulty, GameplayTracker.GetDifficultyDebugString(playerPP, 1));
    }

    /// <summary>
    /// The inner band includes both its ends, so 0.6 and 0.7 are BEST. The outer band leaves its
    /// ends out: 0.5 and 0.8 are NONE, while 0.55 and 0.75 are GOOD.
    /// </summary>
    [Theory]
    [InlineData(0.6f, CarEngine.eGearChangelevel.BEST)]
    [InlineData(0.7f, CarEngine.eGearChangelevel.BEST)]
    [InlineData(0.55f, CarEngine.eGearChangelevel.GOOD)]
    [InlineData(0.75f, CarEngine.eGearChangelevel.GOOD)]
    [InlineData(0.5f, CarEngine.eGearChangelevel.NONE)]
    [InlineData(0.8f, CarEngine.eGearChangelevel.NONE)]
    public void A_launch_is_graded_by_the_revs_against_the_launch_gear_bands(float revs, CarEngine.eGearChangelevel grade)
    {
        var gear = new CarEngine.GearStats { GearUpMinRev = 0.5f, GearUpMaxRev = 0.8f, GearUpBoostMinRev = 0.6f, GearUpBoostMaxRev = 0.7f };
        Assert.Equal(grade, GameplayTracker.GradeLaunch(revs, gear));
    }

    [Fact]
    public void Race_meets_report_the_place_or_zero_and_count_a_completion_only_for_the_players_race_activity()
    {
        using var scene = new Kerbside.Game.Tests.Game.ProfileScene();
        scene.SetPlayerId(2);
        using var capture = new Capture();
        var managers = new SceneObject("Managers");
        var tracker = managers.AddComponent<GameplayTracker>();
        // No race controller's route yet: the race id alone says whether it was a race meet.
        managers.AddComponent<RaceController>();
        // The activity runs from 0 to the largest long, so the current time falls inside its
        // window whenever the test runs.
        var activity = new WorldData.RaceActivity { m_id = 7, m_route = "r", m_parking = "r", m_config = "duel", m_startTime = 0, m_finishTime = long.MaxValue };
        scene.Profile.m_worldData.m_races!.Add(activity);
        static List<RaceController.FinishData> Rows(params int[] ids) => ids.Select(id => new RaceController.FinishData(id, "P" + id, 10f + id)).ToList();

        // A race id of -1 stands for no race meet and must log nothing at all.
        tracker.OnRaceFinished(-1, Rows(1, 2));
        Assert.Empty(capture.Events);
        tracker.OnRaceFinished(7, Rows(4, 2, 9));
        tracker.OnRaceFinished(8, Rows(4, 9));
        List<Dictionary<string, object?>> ends = capture.Of("activity_race_end");
        // Places count from 1: player 2 is second of three in the first race. The second list does
        // not contain the player, which gives place 0 with two participants.
        Assert.Equal([(2, 3), (0, 2)], ends.Select(e => ((int)e["position"]!, (int)e["participants"]!)));
        // Race 7 has the player among its finishers and an entry in m_races; race 8 has neither,
        // so just one completion is logged, with a count of 1.
        Dictionary<string, object?> complete = Assert.Single(capture.Of("activity_complete"));
        Assert.Equal(("race", 7, 1), (complete["activity_type"], complete["activity_def_id"], complete["times_completed"]));
    }

    [Fact]
    public void A_ladder_race_reports_the_controllers_level_and_rows_and_the_rounded_car_pp_before_and_after()
    {
        using var scene = new Kerbside.Game.Tests.Game.ProfileScene();
        scene.SetPlayerId(2);
        using var capture = new Capture();
        var world = scene.Tables.AddComponent<WorldParams>();
        world.m_ladderLevels!.Add(new WorldParams.LadderLevel { m_name = "Rita", m_targetPp = 500, m_ppRange = 50 });
        var managers = new SceneObject("Managers");
        var tracker = managers.AddComponent<GameplayTracker>();
        var controller = managers.AddComponent<RaceController>();
        controller.LadderIndex = 0;
        controller.FinishResults.AddRange([new RaceController.FinishData(-1, "Rita", 18.5f), new RaceController.FinishData(2, "Me", 19.25f)]);

        tracker.OnLadderPreRaceEvent(true);
        // An argument of 1 must give "Lost" with 19.25, the time in the player's row, and -1 must
        // give "Exit" with 18.5, the time in the opponent's row.
        tracker.OnLadderRaceFinished(1);
        tracker.OnLadderRaceFinished(-1);
        Dictionary<string, object?> start = Assert.Single(capture.Of("ladder_race_start"));
        // The opponent id is the ladder index, not the -1 in the opponent's finish row. With no
        // car in the scene, in_car falls back to "(OnFoot)".
        Assert.Equal((0, 500, "(OnFoot)"), (start["opponent_id"], start["opponent_pp"], start["in_car"]));
        List<Dictionary<string, object?>> ends = capture.Of("ladder_race_complete");
        Assert.Equal([("Lost", 19.25f), ("Exit", 18.5f)], ends.Select(e => ((string)e["result"]!, (float)e["time"]!)));
        Assert.All(ends, e => Assert.Equal((0, 500, start["player_pp"]), (e["opponent_id"], e["opponent_pp"], e["player_pp"])));
    }

    [Fact]
    public void A_damaged_stored_tally_entry_is_skipped_with_a_logged_error_and_the_good_counts_go_on()
    {
        using var scene = new Kerbside.Game.Tests.Game.ProfileScene();
        scene.SetPlayerId(2);
        // Written after the player id is set, since the key is per player, and before the tracker
        // exists, since it loads the tally as it starts.
        PerPlayerPrefs.SetString(GameplayTracker.k_activityTallyKey, """{"7": "seven", "3": 2}""");
        using var capture = new Capture();
        GameplayTracker tracker;
        // The scope spans both the creation and the first frames, because the error is logged
        // while the tally loads.
        using (Kerbside.TestSupport.ExpectLog.Error("entry \"7\" is not a count"))
        {
            tracker = new SceneObject("Gameplay").AddComponent<GameplayTracker>();
            scene.Backend.Host.Step(3);
        }
        // The unreadable entry counts as 0 and does not take its neighbour down with it. The next
        // completions therefore report 2 + 1 = 3 and 0 + 1 = 1.
        Assert.Equal((0, 2), (tracker.GetActivityTally(7), tracker.GetActivityTally(3)));
        tracker.LogActivityComplete("time_trial", 3, "");
        tracker.LogActivityComplete("time_trial", 7, "");
        Assert.Equal([3, 1], capture.Of("activity_complete").Select(e => (int)e["times_completed"]!));
    }
}
