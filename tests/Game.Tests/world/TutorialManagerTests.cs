/*
 * Plays tutorial lessons through the real overlay and checks what they highlight, when they end
 * and whether they are reported as done. The constructor builds the screens under the names
 * TutorialManager looks for, with buttons marked by TutorialMaskTarget. A test then starts a
 * lesson, runs frames with Settle or Step, and taps screen positions so that the overlay can pass
 * on or swallow the tap. The race tests set the driving layer's flags and the race state by hand
 * to move the lesson along. The rig runs on the profile scene's host, so one step advances
 * everything.
 */
using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.Game.Tests.Game;
using Kerbside.Game.Tests.Screens;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

/// <summary>
/// The lessons over a profile, with the real overlay and the screens they wait for: "DrivingControlsScreen" (its
/// layer holds the "get_in_car" button and the driving layer's flags), "SeasonPassScreen" (a "back" button) and
/// "StartlineScreen".
/// </summary>
public sealed class TutorialManagerTests : IDisposable
{
    /// <summary>
    /// Made by its initialiser, before the constructor body runs, because the rig is built on this
    /// scene's host.
    /// </summary>
    private readonly ProfileScene m_scene = new();
    private readonly TutorialRig m_rig;
    private readonly TutorialManager m_tutorial;
    private readonly WorldNetController m_world;
    private readonly DrivingControlsLayer m_driving;
    private readonly StartlineScreen m_startline;
    private readonly Button m_getInCar;
    private readonly Button m_back;

    public TutorialManagerTests()
    {
        m_rig = new TutorialRig(m_scene.Backend.Host);
        var managers = new SceneObject("WorldManagers");
        m_world = managers.AddComponent<WorldNetController>();
        m_tutorial = managers.AddComponent<TutorialManager>();
        Transform root = m_rig.Manager.Transform;

        FEScreen driving = ScreenKit.Screen(TutorialManager.k_drivingControlsScreen, root, TutorialManager.k_drivingControlsLayer);
        FECanvasLayer drivingLayer = ScreenKit.Layer(TutorialManager.k_drivingControlsLayer, driving.Transform);
        m_driving = drivingLayer.SceneObject.AddComponent<DrivingControlsLayer>();
        // The test plays the layer's part: its flags are set here, not worked out from a car each frame.
        m_driving.Enabled = false;
        m_getInCar = ScreenKit.ButtonAt(drivingLayer.Transform, "GetInCar", "Get in", UiAnchor.BottomRight, new Vector2(-200f, 150f), new Vector2(260f, 120f));
        // Lessons find a button by this mask name, not by its object name "GetInCar"; only the
        // path form of the highlight uses the object name.
        m_getInCar.SceneObject.AddComponent<TutorialMaskTarget>().m_name = "get_in_car";
        // A tap that gets through to the button gives the player a car, so LocalPlayerVehicle
        // tells a test whether the overlay let it pass.
        m_getInCar.OnClick.AddListener(GetInCar);

        FEScreen pass = ScreenKit.Screen(TutorialManager.k_seasonPassScreen, root, TutorialManager.k_seasonPassLayer);
        FECanvasLayer passLayer = ScreenKit.Layer(TutorialManager.k_seasonPassLayer, pass.Transform);
        m_back = ScreenKit.ButtonAt(passLayer.Transform, "Back", "Back", UiAnchor.TopLeft, new Vector2(150f, -80f), new Vector2(200f, 90f));
        m_back.SceneObject.AddComponent<TutorialMaskTarget>().m_name = "back";
        m_back.OnClick.AddListener(() => m_rig.Manager.RemoveScreen(TutorialManager.k_seasonPassScreen, ""));

        FEScreen startline = ScreenKit.Screen(TutorialManager.k_startlineScreen, root);
        m_startline = startline.SceneObject.AddComponent<StartlineScreen>();
        m_scene.Backend.Host.Step(2);
    }

    public void Dispose()
    {
        // The time scale is global. A race test that fails while the game is stopped would
        // otherwise leave it at 0 for the tests after it.
        Time.TimeScale = 1f;
        m_rig.Dispose();
        m_scene.Dispose();
    }

    private PlayerTutorial Lessons => m_scene.Profile.m_tutorial;

    /// <summary>
    /// Serves both as the button's click handler and as a direct call for tests that need the
    /// player seated from the start. CarControls sits on the same object as the vehicle, which is
    /// where PrepareRace looks for it.
    /// </summary>
    private void GetInCar()
    {
        var car = new SceneObject("Car");
        car.AddComponent<CarControls>();
        m_world.SetLocalPlayerVehicle(car.AddComponent<NetVehicle>());
    }

    private void ShowDriving()
    {
        m_rig.Manager.PushScreen(TutorialManager.k_drivingControlsScreen, "");
        m_rig.Settle();
    }

    /// <summary>
    /// Clicks at the graphic's place on the screen instead of raising OnClick, so an overlay lying
    /// on top can take the tap first.
    /// </summary>
    private void Tap(Graphic graphic) => m_rig.Click(TutorialRig.Centre(graphic));

    [Fact]
    public void Get_in_car_highlights_the_button_passes_the_tap_on_and_is_reported_once_the_player_sits_in_a_car()
    {
        ShowDriving();
        m_tutorial.StartLesson(PlayerTutorial.eLesson.GetInCar, true);
        m_rig.Settle();
        Assert.True(m_rig.OverlayStacked);
        // Passing true to StartLesson gives the Tutorial click mode, in which a tap on the
        // highlighted button reaches it. With false the mode is Normal and the tap only dismisses
        // the overlay.
        Assert.Equal(TutorialScreen.eClickMode.Tutorial, m_rig.Overlay.ClickMode);
        Assert.True(m_rig.Overlay.IsTutorial);
        Assert.Same(m_getInCar.Transform, m_tutorial.m_target);

        Tap(m_getInCar.TargetGraphic!);
        m_rig.Host.Step();
        Assert.True(Lessons.IsLessonDone(PlayerTutorial.eLesson.GetInCar));
        Assert.Equal(1, m_scene.SentCount("completeTutorialLesson"));
        // Still active while the overlay fades out and leaves, so no second lesson starts over it.
        Assert.True(m_tutorial.IsActive);
        m_rig.Settle();
        Assert.False(m_rig.OverlayStacked);
        Assert.False(m_tutorial.IsActive);
    }

    [Fact]
    public void Get_in_car_started_while_the_player_already_sits_in_a_car_ends_at_once_and_is_still_reported()
    {
        // The player is seated before the lesson starts, so its goal is already met. Two frames
        // are enough for it to finish, with no tap and no overlay left behind.
        GetInCar();
        ShowDriving();
        m_tutorial.StartLesson(PlayerTutorial.eLesson.GetInCar, true);
        m_rig.Host.Step(2);
        Assert.False(m_tutorial.IsActive);
        Assert.False(m_rig.OverlayStacked);
        Assert.True(Lessons.IsLessonDone(PlayerTutorial.eLesson.GetInCar));
    }

    [Fact]
    public void A_lesson_waits_for_its_screen_before_it_highlights_anything()
    {
        m_tutorial.StartLesson(PlayerTutorial.eLesson.GetInCar, true);
        m_rig.Settle();
        // The lesson counts as active while it waits, though nothing is shown yet; pushing the
        // screen is all it takes for the highlight to appear.
        Assert.True(m_tutorial.IsActive);
        Assert.False(m_rig.OverlayStacked);
        ShowDriving();
        Assert.True(m_rig.OverlayStacked);
    }

    [ExpectsLog("Failed to find get_in_car under DrivingControlsLayer")]
    [Fact]
    public void A_missing_target_is_reported_the_overlay_removed_and_the_step_can_still_be_done()
    {
        // Renaming the mask target makes the lookup fail but leaves the button working. With the
        // overlay gone, the tap below goes straight to the button and the lesson still completes.
        m_getInCar.GetComponent<TutorialMaskTarget>()!.m_name = "renamed";
        ShowDriving();
        m_tutorial.StartLesson(PlayerTutorial.eLesson.GetInCar, true);
        m_rig.Settle();
        Assert.False(m_rig.OverlayStacked);
        Assert.True(m_tutorial.IsActive);
        Tap(m_getInCar.TargetGraphic!);
        m_rig.Settle();
        Assert.True(Lessons.IsLessonDone(PlayerTutorial.eLesson.GetInCar));
        Assert.False(m_tutorial.IsActive);
    }

    [Fact]
    public void Dismissing_the_overlay_of_a_lesson_outside_the_tutorial_stops_it_unreported_so_it_may_run_again()
    {
        ShowDriving();
        m_tutorial.StartLesson(PlayerTutorial.eLesson.GetInCar, false);
        m_rig.Settle();
        Assert.Equal(TutorialScreen.eClickMode.Normal, m_rig.Overlay.ClickMode);
        Tap(m_getInCar.TargetGraphic!);
        m_rig.Settle();
        // No vehicle means that the overlay took the tap and the button beneath never received it.
        Assert.Null(m_world.LocalPlayerVehicle);
        Assert.False(m_tutorial.IsActive);
        Assert.False(Lessons.IsLessonDone(PlayerTutorial.eLesson.GetInCar));
        Assert.Equal(0, m_scene.SentCount("completeTutorialLesson"));

        // The earlier run was not recorded as done, so the lesson can be started again, this time
        // as part of the tutorial.
        m_tutorial.StartLesson(PlayerTutorial.eLesson.GetInCar, true);
        m_rig.Settle();
        Assert.True(m_rig.OverlayStacked);
    }

    [Theory]
    [InlineData(PlayerTutorial.eLesson.LadderRaceWon, "LadderRaceWon")]
    [InlineData(PlayerTutorial.eLesson.LadderRaceLost, "LadderRaceLost")]
    public void A_ladder_race_message_waits_for_the_driving_screen_and_ends_with_the_players_tap(PlayerTutorial.eLesson lesson, string message)
    {
        // Started before the driving screen is up, so the message has to wait for it.
        m_tutorial.StartLesson(lesson, true);
        m_rig.Settle();
        Assert.False(m_rig.OverlayStacked);
        ShowDriving();
        Assert.Equal(message, m_rig.Overlay.m_dd!.GetString(TutorialScreen.k_messageStateVariable, null));
        Assert.Equal(TutorialScreen.eClickMode.NormalDontEndTutorial, m_rig.Overlay.ClickMode);
        // A long wait shows that the message does not end by itself; only the tap that follows
        // closes it.
        m_rig.Settle(60);
        Assert.True(m_tutorial.IsActive);
        m_rig.Click(new Vector2(640, 360));
        m_rig.Settle();
        Assert.False(m_tutorial.IsActive);
        Assert.True(Lessons.IsLessonDone(lesson));
    }

    [Fact]
    public void Collecting_the_first_reward_when_both_rewards_are_collected_goes_straight_to_the_epilogue_then_back()
    {
        SeasonData season = PlayerData.GetSeasonData()!;
        // Index 0 is claimed on both the free and the premium track, so nothing is left to
        // collect. The lesson must skip that part and show the epilogue once the season pass
        // opens.
        season.m_claimedRewards.Set(0, true);
        season.m_claimedPremiumRewards.Set(0, true);
        FEScreen world = ScreenKit.Screen("OpenWorld", m_rig.Manager.Transform, TutorialManager.k_openWorldLayer);
        FECanvasLayer worldLayer = ScreenKit.Layer(TutorialManager.k_openWorldLayer, world.Transform);
        Button rewards = ScreenKit.ButtonAt(worldLayer.Transform, "Rewards", "Rewards", UiAnchor.TopRight, new Vector2(-200f, -200f), new Vector2(240f, 100f));
        rewards.SceneObject.AddComponent<TutorialMaskTarget>().m_name = "open_rewards";
        // The button really opens the season pass, because the lesson only moves on once that
        // screen is up.
        rewards.OnClick.AddListener(() => m_rig.Manager.PushScreen(TutorialManager.k_seasonPassScreen, ""));
        m_rig.Host.Step();
        m_rig.Manager.PushScreen("OpenWorld", "");
        m_rig.Settle();

        m_tutorial.StartLesson(PlayerTutorial.eLesson.CollectPathReward, true);
        m_rig.Settle();
        Assert.Same(rewards.Transform, m_tutorial.m_target);
        Tap(rewards.TargetGraphic!);
        m_rig.Settle();
        Assert.Equal("SeasonRewardEpilogue", m_rig.Overlay.m_dd!.GetString(TutorialScreen.k_messageStateVariable, null));
        m_rig.Click(new Vector2(640, 360));
        m_rig.Settle();
        // After the epilogue is tapped away the highlight moves to the back button, and the
        // overlay stays up for it.
        Assert.Same(m_back.Transform, m_tutorial.m_target);
        Assert.True(m_rig.OverlayStacked);
        Tap(m_back.TargetGraphic!);
        m_rig.Settle();
        // The tap on back went through to its handler and removed the season pass, which completes
        // the lesson.
        Assert.False(m_rig.Manager.IsScreenOnDirtyStack(TutorialManager.k_seasonPassScreen));
        Assert.True(Lessons.IsLessonDone(PlayerTutorial.eLesson.CollectPathReward));
        Assert.False(m_rig.OverlayStacked);
    }

    [Fact]
    public void Select_task_without_a_ladder_task_ends_unreported_and_leaves_no_overlay()
    {
        FEScreen world = ScreenKit.Screen("OpenWorld", m_rig.Manager.Transform, TutorialManager.k_openWorldLayer);
        FECanvasLayer worldLayer = ScreenKit.Layer(TutorialManager.k_openWorldLayer, world.Transform);
        Button tasks = ScreenKit.ButtonAt(worldLayer.Transform, "Tasks", "Tasks", UiAnchor.TopRight, new Vector2(-200f, -200f), new Vector2(240f, 100f));
        tasks.SceneObject.AddComponent<TutorialMaskTarget>().m_name = "tasks";
        tasks.OnClick.AddListener(() => m_rig.Manager.PushScreen(TutorialManager.k_seasonPassScreen, ""));
        m_rig.Host.Step();
        // Both screens are put on the stack together, with the open world, which holds the tasks
        // button, listed last.
        m_rig.Manager.SetScreenStack([TutorialManager.k_drivingControlsScreen, "OpenWorld"], "");
        m_rig.Settle();
        m_tutorial.StartLesson(PlayerTutorial.eLesson.SelectTask, true);
        m_rig.Settle();
        Tap(tasks.TargetGraphic!);
        m_rig.Settle();
        // With no ladder task to choose, the tap on tasks ends the lesson. It is not marked as
        // done.
        Assert.False(m_tutorial.IsActive);
        Assert.False(m_rig.OverlayStacked);
        Assert.False(Lessons.IsLessonDone(PlayerTutorial.eLesson.SelectTask));
    }

    /// <summary>The local player in a meet that starts in three seconds, and the driving screen up.</summary>
    private NetRaceData PrepareRace(out CarControls controls)
    {
        var player = new SceneObject("LocalPlayer").AddComponent<NetPlayer>();
        m_world.LocalPlayer = player;
        GetInCar();
        controls = m_world.LocalPlayerVehicle!.GetComponent<CarControls>()!;
        ShowDriving();
        NetRaceData race = player.Meet;
        // The start is set 3 s ahead of the network clock, so RaceTime begins at -3 and would rise
        // towards zero if nothing held it.
        race.m_raceTs = NetTime.Instance!.GetTime() + 3.0;
        race.LocalRaceState = NetRaceData.eRaceState.STARTING;
        return race;
    }

    /// <summary>
    /// Seconds since the start, negative before it. The network clock is one half of the
    /// difference, so a lesson holds this value by moving m_raceTs along with that clock.
    /// </summary>
    private static double RaceTime(NetRaceData race) => NetTime.Instance!.GetTime() - race.m_raceTs;

    [Fact]
    public void Race_launch_holds_the_countdown_until_the_ideal_launch_has_been_held_for_a_second_in_all()
    {
        // Frames of 0.05 s: twenty ideal frames make the second.
        NetRaceData race = PrepareRace(out _);
        m_tutorial.StartLesson(PlayerTutorial.eLesson.RaceLaunch, true);
        m_rig.Host.Step();
        Assert.True(m_driving.ShowLaunchHints);
        Assert.False(m_startline.m_showTime);

        // Forty frames are 2 s, so a countdown left running would stand at about -1. It still
        // reads -3 to one decimal place.
        m_rig.Host.Step(40);
        Assert.Equal(-3.0, RaceTime(race), 1);
        // Ten ideal frames, a lapse (which neither counts nor resets), nine more: still held.
        m_driving.IsIdealLaunchState = true;
        m_rig.Host.Step(10);
        m_driving.IsIdealLaunchState = false;
        m_rig.Host.Step(30);
        m_driving.IsIdealLaunchState = true;
        // Ten and nine ideal frames make 19 × 0.05 = 0.95 s, just short of the second. The two
        // frames after the check bring it to 1.05 s and release the countdown.
        m_rig.Host.Step(9);
        Assert.False(m_startline.m_showTime);
        Assert.Equal(-3.0, RaceTime(race), 1);
        m_rig.Host.Step(2);
        Assert.True(m_startline.m_showTime);

        // The test moves the race state itself. RACING swaps the launch hints for the boost hints,
        // and FINISHED clears those and completes the lesson.
        race.LocalRaceState = NetRaceData.eRaceState.RACING;
        m_rig.Host.Step(2);
        Assert.False(m_driving.ShowLaunchHints);
        Assert.True(m_driving.ShowBoostHints);
        race.LocalRaceState = NetRaceData.eRaceState.FINISHED;
        m_rig.Host.Step(2);
        Assert.False(m_driving.ShowBoostHints);
        Assert.True(Lessons.IsLessonDone(PlayerTutorial.eLesson.RaceLaunch));
        Assert.False(m_tutorial.IsActive);
    }

    [Fact]
    public void A_boost_gear_change_stops_the_game_and_the_race_clock_until_the_player_changes_gear()
    {
        NetRaceData race = PrepareRace(out CarControls controls);
        m_tutorial.StartLesson(PlayerTutorial.eLesson.RaceLaunch, true);
        m_driving.IsIdealLaunchState = true;
        // Twenty-five ideal frames are 1.25 s, more than the second needed, so the launch part is
        // over before the race begins.
        m_rig.Host.Step(25);
        // Puts the race 4 s past its start, so the pause is tested in the middle of a running
        // race.
        race.m_raceTs = NetTime.Instance!.GetTime() - 4.0;
        race.LocalRaceState = NetRaceData.eRaceState.RACING;
        m_rig.Host.Step(2);

        m_driving.IsBoostGearChange = true;
        m_rig.Host.Step(2);
        Assert.Equal(0f, Time.TimeScale);
        // Taken once the game has stopped and compared again thirty frames later: the race time
        // must not have moved, or the pause would cost the player time.
        double paused = RaceTime(race);
        m_rig.Host.Step(30);
        Assert.Equal(paused, RaceTime(race), 1);
        Assert.Equal(0f, Time.TimeScale);

        // The player's gear change is the only thing that lifts the pause here. One frame later
        // the game runs again, and the lesson goes on because the race is not over.
        controls.m_manualGearChange = true;
        m_rig.Host.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(m_tutorial.IsActive);
    }

    /// <summary>
    /// Two ways to cut the lesson short: starting another one, or calling Deactivate.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_race_launch_stopped_from_outside_while_the_game_is_stopped_sets_the_time_scale_back_to_one(bool byNewLesson)
    {
        NetRaceData race = PrepareRace(out _);
        m_tutorial.StartLesson(PlayerTutorial.eLesson.RaceLaunch, true);
        m_driving.IsIdealLaunchState = true;
        m_rig.Host.Step(25);
        race.LocalRaceState = NetRaceData.eRaceState.RACING;
        m_driving.IsBoostGearChange = true;
        m_rig.Host.Step(3);
        Assert.Equal(0f, Time.TimeScale);

        if (byNewLesson) m_tutorial.StartLesson(PlayerTutorial.eLesson.LadderRaceWon, true);
        else m_tutorial.Deactivate();
        // No frame runs after the stop, so the time scale has to be restored within that very
        // call. A value left at 0 would freeze the game with no lesson left to release it.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Lessons.IsLessonDone(PlayerTutorial.eLesson.RaceLaunch));
    }

    [Fact]
    public void Several_names_and_a_child_path_highlight_through_the_overlay_as_one_name_does()
    {
        ShowDriving();
        Transform layer = m_driving.Transform;
        // No lesson is started here, so the flag is set by hand to go with the Tutorial click mode
        // expected below.
        m_tutorial.m_isTutorial = true;
        // The path names child objects under the layer, here "GetInCar", whereas InitTarget takes
        // mask names such as "get_in_car". Both lead to the same button.
        m_tutorial.InitPath(layer, "GetInCar", "", 1f, false);
        m_rig.Settle();
        Assert.True(m_rig.OverlayStacked);
        Assert.Same(m_getInCar.Transform, m_rig.Overlay.m_target[0]);
        Assert.Equal(TutorialScreen.eClickMode.Tutorial, m_rig.Overlay.ClickMode);

        m_tutorial.InitTarget(layer, ["get_in_car"], "", 1f, false);
        // The second highlight replaces the first: the overlay holds one target, not two, straight
        // after the call.
        Assert.Single(m_rig.Overlay.m_target);
        Assert.False(m_rig.Overlay.m_screenSpaceHighlightOfWorldRect);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_name_in_a_list_or_a_missing_child_path_is_reported_and_the_overlay_removed(bool list)
    {
        ShowDriving();
        // A valid highlight is put up first, so that there is an overlay for the failing call to
        // remove.
        m_tutorial.InitTarget(m_driving.Transform, "get_in_car", "", 1f, false);
        m_rig.Settle();
        Assert.True(m_rig.OverlayStacked);
        // The expected error covers only the failing call, so it has to be logged during that call
        // and not in a later frame.
        using (ExpectLog.Error("Failed to find " + (list ? "nope" : "GetInCar/Nope") + " under DrivingControlsLayer"))
        {
            // The list holds one good name and one missing name. A single miss is enough to drop
            // the whole highlight, including the button that was found.
            if (list) m_tutorial.InitTarget(m_driving.Transform, ["get_in_car", "nope"], "", 1f, false);
            else m_tutorial.InitPath(m_driving.Transform, "GetInCar/Nope", "", 1f, false);
        }
        m_rig.Settle();
        Assert.False(m_rig.OverlayStacked);
    }
}
