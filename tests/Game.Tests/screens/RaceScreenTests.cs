/*
 * Checks the screens around a race: the ladder screen, the meet, the start line and the star
 * rewards. Each one sits beside a UIDataDictionary, is driven by messages such as
 * OnTransitionInStarted or by direct calls, and is judged by the variables it writes. Where a
 * screen should move on, Flow() starts a small state machine and the test reads its current state;
 * it has to be running before the screen sends its event. Start times are set relative to NetTime,
 * so the countdowns need no waiting.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using Kerbside.Game.Tests.Ui;
using Kerbside.TestSupport;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Screens;

public class RaceScreenTests
{
    /// <summary>
    /// With target T = 500 and range R = 100, a car above 600 gives 0, above 500 gives 1, above 400
    /// gives 2 and the rest give 3. A boundary belongs to the higher number: 600 gives 1, not 0.
    /// </summary>
    [Theory]
    [InlineData(611, 0)]
    [InlineData(600, 1)]   // exactly T + R
    [InlineData(501, 1)]
    [InlineData(500, 2)]   // exactly T
    [InlineData(401, 2)]
    [InlineData(400, 3)]   // exactly T - R
    [InlineData(0, 3)]
    public void The_difficulty_is_measured_against_the_rungs_target_and_range(int carPp, int difficulty) =>
        Assert.Equal(difficulty, PreDragRaceScreen.Difficulty(carPp, 500, 100));

    private static FEFlowController Flow(StateMachineDefinition definition)
    {
        FlowRig rig = FlowRig.Begin();
        rig.Add("Flow", definition, FEFlowFsm.eType.Primary);
        return rig.Activate().Controller;
    }

    /// <summary>
    /// Makes ten rungs whose names and cash carry their index, Rival 4 paying 1400 for example, so
    /// a wrong offset shows in the values. The level is set before the screen is added.
    /// </summary>
    private static (HudScene Scene, PreDragRaceScreen Screen, UIDataDictionary Dd) Ladder(int level)
    {
        var scene = new HudScene();
        WorldParams table = scene.Profile.Tables.AddComponent<WorldParams>();
        table.m_ladderLevels = Enumerable.Range(0, 10).Select(i => new WorldParams.LadderLevel
        {
            m_name = "Rival " + i,
            m_rewards = new ResourceCollection(eResourceType.cash, 1000 + 100 * i),
        }).ToList();
        scene.Profile.Command("SetWorldActivities", "{\"ladder\": " + level + "}");
        var o = new SceneObject(PreDragRaceScreen.k_screenName);
        UIDataDictionary dd = o.AddComponent<UIDataDictionary>();
        PreDragRaceScreen screen = o.AddComponent<PreDragRaceScreen>();
        return (scene, screen, dd);
    }

    /// <summary>
    /// Five of the ten rungs are shown, starting two below the player but held between 0 and 5:
    /// level 4 starts at 2, level 9 at 5. The opponent index is the level minus that start, so 9 -
    /// 5 = 4, and a finished ladder gives 5, one past the last place shown.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, "RACE")]
    [InlineData(9, 5, 4, 5, "RACE")]      // the rewards start is held at 5
    [InlineData(4, 2, 2, 2, "RACE")]
    [InlineData(10, 5, 5, 5, "FINISHED")]  // every rung done
    public void The_ladder_screen_shows_the_band_around_the_player_and_the_rewards_from_two_below(int level, int band, int opponentIndex,
        int rewardsFrom, string state)
    {
        var (scene, screen, dd) = Ladder(level);
        using HudScene owned = scene;
        // The flag is static and outlives a test, so it is set here and not assumed.
        PreDragRaceScreen.m_isParked = true;
        screen.SceneObject.SendMessage("OnTransitionInStarted");
        Assert.Equal((10, level, opponentIndex), (dd.GetInt("num_races", -1), dd.GetInt("races_complete", -1), dd.GetInt("opponent_index", -1)));
        for (int k = 0; k < 5; k++)
        {
            Assert.Equal("LadderOpponent_0" + (band + k), dd.GetString("opponent_image_" + k, null));
            Assert.Equal("Rival " + (band + k), dd.GetString("opponent_name_" + k, null));
        }
        Assert.Equal(state, dd.GetString("race_state", null));
        var rewards = (List<Dictionary<string, object?>>)dd.GetVariable("rewards", null)!;
        // The num of a row counts from 1 while rungs count from 0. At level 4 the list runs from
        // num 3 to 10: 3 and 4 are COMPLETE, 5 is CURRENT and the rest are LOCKED.
        Assert.Equal(Enumerable.Range(rewardsFrom + 1, 10 - rewardsFrom), rewards.Select(r => (int)r["num"]!));
        Assert.Equal(rewards.Select(r => (int)r["num"]! - 1 < level ? "COMPLETE" : (int)r["num"]! - 1 == level ? "CURRENT" : "LOCKED"),
            rewards.Select(r => (string)r["state"]!));
        Assert.Equal(1000 + 100 * rewardsFrom, (int)rewards[0]["cash"]!);
        if (level < 10)
        {
            Assert.Equal(("Rival " + level, 1000 + 100 * level, 3), (dd.GetString("opponent_name", null), dd.GetInt("current_cash", -1), dd.GetInt("difficulty", -1)));
        }
        else
        {
            // With no rung left there is no current rival, so these variables must be absent and
            // not merely zero.
            Assert.False(dd.ContainsVariableId("difficulty") || dd.ContainsVariableId("current_cash"));
        }
    }

    [Fact]
    public void From_the_phone_the_screen_offers_navigation_until_it_has_gone()
    {
        var (scene, screen, dd) = Ladder(3);
        using HudScene owned = scene;
        // False means the player is not parked, so the screen offers to navigate. It sets the
        // static flag back to true once it has gone, or the next visit would inherit the false.
        PreDragRaceScreen.InitScreen(false);
        screen.SceneObject.SendMessage("OnTransitionInStarted");
        Assert.Equal("NAVIGATE", dd.GetString("race_state", null));
        screen.SceneObject.SendMessage("OnTransitionOutFinished");
        Assert.True(PreDragRaceScreen.m_isParked);
    }

    [Fact]
    public void Starting_the_ladder_race_sets_the_start_time_and_goes_to_the_start_line()
    {
        var (scene, screen, dd) = Ladder(3);
        using HudScene owned = scene;
        WorldParams.Instance!.m_races = [new WorldParams.RaceConfiguration { m_id = "default", m_startlineCountdown = 5 }];
        WorldParams.Instance.m_defaultRaceId = "default";
        RaceController race = new SceneObject("Race").AddComponent<RaceController>();
        FEFlowController flow = Flow(new StateMachineBuilder("Flow").State("PRE", s => s.Transition("ON_STARTLINE", "STARTLINE"))
            .State("STARTLINE").Build());
        // Values left from an earlier race. StartRace must replace both, or the ladder run would
        // begin with the duel's configuration and an old result.
        scene.Player.Meet.m_config = "duel";
        scene.Player.Meet.m_raceResult = 3f;
        screen.StartRace();
        Assert.Equal("", scene.Player.Meet.m_config);
        Assert.Equal(0f, scene.Player.Meet.m_raceResult);
        // The start lies 5 seconds ahead, the countdown of the default race; the margin of 0.1
        // allows for the network clock moving on.
        Assert.InRange(scene.Player.Meet.m_raceTs - NetTime.Instance!.GetTime(), 4.9, 5.1);
        Assert.Equal(NetPlayer.eGameState.RACING, scene.Player.m_gameState);
        Assert.Equal("STARTLINE", flow.GetCurrentStateName(""));
    }

    /// <summary>
    /// The index is the camera count minus the seconds left: 3 - 3 = 0 is cam_a and 3 - 1 = 2 is
    /// cam_c. At 4 it would be -1 and at 0 it would be 3, both outside the list, which gives null.
    /// </summary>
    [Theory]
    [InlineData(4, null)]
    [InlineData(3, "cam_a")]
    [InlineData(2, "cam_b")]
    [InlineData(1, "cam_c")]
    [InlineData(0, null)]
    [InlineData(-1, null)]
    public void Three_start_line_cameras_cut_at_three_two_and_one_seconds_left(int secondsLeft, string? camera) =>
        Assert.Equal(camera, StartlineScreen.CameraFor(["cam_a", "cam_b", "cam_c"], secondsLeft));

    [Fact]
    public void The_start_line_counts_down_in_whole_seconds_and_hands_over_once_the_race_runs()
    {
        using var scene = new HudScene();
        FEFlowController flow = Flow(new StateMachineBuilder("Flow").State("STARTLINE", s => s.Transition("ON_START_RACE", "RACE"))
            .State("RACE").Build());
        var o = new SceneObject(StartlineScreen.k_screenName);
        UIDataDictionary dd = o.AddComponent<UIDataDictionary>();
        StartlineScreen screen = o.AddComponent<StartlineScreen>();
        scene.Player.Meet.m_raceTs = NetTime.Instance!.GetTime() + 2.5;
        o.SendMessage("OnTransitionInStarted");
        // The 2.5 seconds left are rounded up, so a started second counts as a whole one.
        Assert.Equal(3, dd.GetInt("seconds", -1));
        // Hiding the time puts a string where the number was, under the same key; showing it again
        // must write the 3 back at once.
        screen.SetShowTime(false);
        Assert.Equal("", dd.GetString("seconds", null));
        screen.SetShowTime(true);
        Assert.Equal(3, dd.GetInt("seconds", -1));
        scene.Player.Meet.LocalRaceState = NetRaceData.eRaceState.RACING;
        o.SendMessage("OnUpdateCurrent");
        Assert.Equal("RACE", flow.GetCurrentStateName(""));
    }

    [Fact]
    public void A_start_line_whose_race_ended_under_an_overlay_goes_back_to_the_world_and_its_leave_button_leaves_the_race()
    {
        using var scene = new HudScene();
        FEFlowController flow = Flow(new StateMachineBuilder("Flow").State("STARTLINE", s => s.Transition("ON_BACK", "WORLD"))
            .State("WORLD", s => s.Transition("ON_STARTLINE", "STARTLINE")).Build());
        var o = new SceneObject(StartlineScreen.k_screenName);
        UIDataDictionary dd = o.AddComponent<UIDataDictionary>();
        StartlineScreen screen = o.AddComponent<StartlineScreen>();
        RaceController controller = new SceneObject("Race").AddComponent<RaceController>();
        scene.Player.Meet.m_raceTs = NetTime.Instance!.GetTime() - 3;

        // No run is going (it ended while a prompt covered the screen): the count does not go on below zero, the world comes back.
        o.SendMessage("OnTransitionInStarted");
        Assert.Equal("WORLD", flow.GetCurrentStateName(""));

        // Returns to the start line to try the other way out. OnExit must send ON_BACK, put the
        // player back in OPEN_WORLD and leave no run going.
        flow.SendFlowEvent("ON_STARTLINE", string.Empty);
        scene.Player.SetGameState(NetPlayer.eGameState.RACING);
        screen.OnExit();
        Assert.Equal("WORLD", flow.GetCurrentStateName(""));
        Assert.Equal(NetPlayer.eGameState.OPEN_WORLD, scene.Player.m_gameState);
        Assert.False(controller.IsRunning);
        // The start time is 3 seconds past, so a count that went on below zero would have written
        // -3.
        Assert.NotEqual(-3, dd.GetInt("seconds", 0));
    }

    [Fact]
    public void The_meet_screen_counts_to_the_start_line_and_follows_the_race_there()
    {
        using var scene = new HudScene();
        WorldParams table = scene.Profile.Tables.AddComponent<WorldParams>();
        table.m_races = [new WorldParams.RaceConfiguration { m_id = "default", m_startlineCountdown = 5 }];
        table.m_defaultRaceId = "default";
        FEFlowController flow = Flow(new StateMachineBuilder("Flow").State("MEET", s => s.Transition("ON_STARTLINE", "STARTLINE"))
            .State("STARTLINE").Build());
        var o = new SceneObject(RaceMeetScreen.k_screenName);
        UIDataDictionary dd = o.AddComponent<UIDataDictionary>();
        o.AddComponent<RaceMeetScreen>();
        scene.Player.Meet.LocalRaceState = NetRaceData.eRaceState.START_WAIT;
        scene.Player.Meet.m_raceTs = NetTime.Instance!.GetTime() + 20.5;
        o.SendMessage("OnTransitionInStarted");
        // The meet counts to the start line and not to the race: 20.5 seconds less the countdown
        // of 5 leaves 15.5, rounded up to 16.
        Assert.Equal((16, "START_WAIT"), (dd.GetInt("race_ts", -1), dd.GetString("race_state", null)));
        o.SendMessage("OnUpdateCurrent");
        Assert.Equal("MEET", flow.GetCurrentStateName(""));
        scene.Player.Meet.LocalRaceState = NetRaceData.eRaceState.STARTING;
        o.SendMessage("OnUpdateCurrent");
        Assert.Equal("STARTLINE", flow.GetCurrentStateName(""));
    }

    private static (HudScene Scene, StarRewardsWidget Widget, UIDataDictionary Dd) Stars()
    {
        var scene = new HudScene();
        var o = new SceneObject("Stars");
        UIDataDictionary dd = o.AddComponent<UIDataDictionary>();
        StarRewardsWidget widget = o.AddComponent<StarRewardsWidget>();
        return (scene, widget, dd);
    }

    private static string States(UIDataDictionary dd) => string.Join(",", Enumerable.Range(0, 5).Select(j => dd.GetString(StarRewardsWidget.StarState(j), "-")));

    [Fact]
    public void Won_stars_appear_one_by_one_after_the_held_ones_and_the_widget_hides_again()
    {
        var (scene, widget, dd) = Stars();
        using HudScene owned = scene;
        // Two stars are held and four are reached, so the third and fourth are the won ones. The
        // static call finds the widget in the scene and fills the goal variables before any frame
        // runs.
        StarRewardsWidget.ShowSpeedBasedRewards("speed_traps", 123, 125, 2, 4);
        Assert.Equal(("speed_traps", "SPEED", 123, 125, false), (dd.GetString("activity", null), dd.GetString("goal_type", null), dd.GetInt("goal_result", 0),
            dd.GetInt("next_goal", 0), dd.GetBool("is_max_stars", true)));
        scene.Host.Step();
        Assert.Equal(("EXISTING,EXISTING,REQUIRED,REQUIRED,REQUIRED", true, 5), (States(dd), dd.GetBool("is_active", false), dd.GetInt("num_stars", 0)));
        // The won stars still read REQUIRED after 0.9 seconds, read WON by 1.3, and the widget is
        // inactive by 2.5.
        FramePump.For(scene.Host, 0.9);
        Assert.Equal("EXISTING,EXISTING,REQUIRED,REQUIRED,REQUIRED", States(dd));
        FramePump.For(scene.Host, 0.4);
        Assert.Equal("EXISTING,EXISTING,WON,WON,REQUIRED", States(dd));
        Assert.True(dd.GetBool("is_active", false));
        FramePump.For(scene.Host, 1.2);
        Assert.False(dd.GetBool("is_active", true));
    }

    [Fact]
    public void A_second_result_restarts_from_its_own_held_stars_and_fewer_new_stars_win_none()
    {
        var (scene, widget, dd) = Stars();
        using HudScene owned = scene;
        using var culture = new CultureScope("en-GB");
        StarRewardsWidget.ShowTimeBasedRewards("time_trials", 5.1f, 10.1f, 2, 4);
        // Breaks into the first run before it is over, so any wins it left behind would show up in
        // the second.
        FramePump.For(scene.Host, 1.05);
        StarRewardsWidget.ShowTimeBasedRewards("time_trials", 31.456f, 29f, 3, 1);
        // Reaching 1 star with 3 held takes none away: NewStars is raised to 3, which leaves
        // nothing to win. Times are rounded to two decimals, 31.456 to 31.46.
        Assert.Equal(("31.46", "29.00", 3), (dd.GetString("goal_result", null), dd.GetString("next_goal", null), StarRewardsWidget.g_lastShown!.NewStars));
        scene.Host.Step();
        Assert.Equal("EXISTING,EXISTING,EXISTING,REQUIRED,REQUIRED", States(dd));
        FramePump.For(scene.Host, 1.5);
        Assert.Equal("EXISTING,EXISTING,EXISTING,REQUIRED,REQUIRED", States(dd));
        StarRewardsWidget.ShowTimeBasedRewards("time_trials", 20f, 18f, 4, 5);
        Assert.True(dd.GetBool("is_max_stars", false));
    }
}
