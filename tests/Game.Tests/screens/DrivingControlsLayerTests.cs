/*
 * Checks the driving layer of the HUD: gear and launch hints, grading of gear changes, the reset
 * button, getting into a car and the lessons tied to them. Many cases call the layer's decision
 * methods directly with plain numbers, mostly at the exact edge of a limit. The others build a car
 * and a player in a HudScene, step the host and read what the layer wrote to its UIDataDictionary.
 * In the cases with a driven car, the player, the vehicle and the world must all agree on who
 * drives before VehicleChanged tells the layer.
 */
using System.Numerics;
using Kerbside.Engine;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Screens;

using Engine = global::Engine;

/// <summary>
/// Covers the layer's rules one at a time, mostly without a driven car, so each limit can be hit
/// exactly.
/// </summary>
public class DrivingControlsLayerTests
{
    // The gear-up window is 0.5 to 0.9 of the revs, the boost window 0.7 to 0.8 inside it.
    private static readonly Engine.GearStats g_gear = new() { GearUpMinRev = 0.5f, GearUpMaxRev = 0.9f, GearUpBoostMinRev = 0.7f, GearUpBoostMaxRev = 0.8f };

    /// <summary>
    /// Both ends of each window are exclusive: 0.7 is only IN_RANGE, 0.75 is BOOST and 0.9 is NONE.
    /// Launching turns a miss into LAUNCH and overrides rest, but inside the boost window BOOST
    /// still wins.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, true, false, false, 0.95f, "NONE")]
    [InlineData(1, 0f, true, false, false, 0.9f, "NONE")]     // exactly at the top of the gear-up window
    [InlineData(1, 0f, true, false, false, 0.5f, "NONE")]
    [InlineData(1, 0f, true, false, true, 0.9f, "LAUNCH")]    // launching outside the window
    [InlineData(1, 0f, true, false, true, 0.3f, "LAUNCH")]
    [InlineData(1, 0f, true, false, false, 0.6f, "IN_RANGE")]
    [InlineData(1, 0f, true, false, false, 0.7f, "IN_RANGE")] // exactly at the boost window's start
    [InlineData(1, 0f, true, false, false, 0.8f, "IN_RANGE")]
    [InlineData(1, 0f, true, false, false, 0.75f, "BOOST")]
    [InlineData(1, 0f, true, false, true, 0.75f, "BOOST")]
    [InlineData(1, 4.99f, true, false, false, 0.75f, "BOOST")]
    [InlineData(1, 5f, true, false, false, 0.75f, "NONE")]    // a slip of exactly 5 degrees closes the windows
    [InlineData(0, 0f, true, false, false, 0.75f, "NONE")]    // reverse
    [InlineData(2, 0f, false, false, false, 0.75f, "NONE")]   // the engine allows no change by hand
    [InlineData(1, 0f, true, true, false, 0.75f, "NEUTRAL")]  // at rest
    [InlineData(1, 0f, true, true, true, 0.75f, "BOOST")]     // at rest but launching
    public void The_gear_change_state_follows_the_revs_through_the_windows(int gear, float slip, bool canChange, bool stationary, bool launching,
        float revs, string expected) =>
        Assert.Equal(expected, DrivingControlsLayer.GearChangeState(gear, slip, canChange, stationary, launching, revs, g_gear));

    /// <summary>
    /// Before the latch low revs say StartGas; after 0.7 has been reached a drop to 0.65 says
    /// HoldGas instead. Above the window, at 0.85, the hint is ReleaseGas, and coming back to 0.75
    /// gives Good again.
    /// </summary>
    [Fact]
    public void Launch_hints_latch_once_the_revs_reach_the_boost_window()
    {
        using var scene = new HudScene();
        DrivingControlsLayer layer = new SceneObject("Layer").AddComponent<DrivingControlsLayer>();
        (float Revs, string Hint, bool Ideal)[] steps =
        [
            (0.5f, "StartGas", false), (0.69f, "StartGas", false), (0.7f, "Good", false), (0.65f, "HoldGas", false),
            (0.8f, "Good", true), (0.85f, "ReleaseGas", false), (0.75f, "Good", true),
        ];
        foreach ((float revs, string hint, bool ideal) in steps)
        {
            // Cleared before each call, so a true value must come from this step and not from an
            // earlier one.
            layer.IsIdealLaunchState = false;
            Assert.Equal(hint, layer.LaunchHint(revs, g_gear));
            Assert.Equal(ideal, layer.IsIdealLaunchState);
            // Insists on the latch only from 0.7 upwards; at 0.65 it passes either way, and there
            // the HoldGas hint shows that the latch held.
            Assert.True(layer.HasReachedIdealLaunch || revs < 0.7f);
        }
    }

    /// <summary>
    /// Three misses are needed: NONE, GOOD, NONE, GOOD, NONE still makes three, while a BEST after
    /// two misses restarts the count, so the final NONE is only the first of a new row.
    /// </summary>
    [Theory]
    [InlineData(0, "NONE,NONE,NONE", true)]
    [InlineData(0, "NONE,GOOD,NONE,GOOD,NONE", true)]   // good changes neither count nor break the row
    [InlineData(0, "NONE,NONE", false)]
    [InlineData(0, "NONE,NONE,BEST,NONE", false)]       // a perfect change clears the row
    [InlineData(20, "NONE,NONE,NONE,NONE", false)]      // a player with 20 perfect changes is past the tutorial
    public void Missed_changes_in_a_row_call_the_gears_tutorial(int lifetimePerfect, string grades, bool tutorial)
    {
        using var scene = new HudScene();
        var o = new SceneObject("Layer");
        UIDataDictionary dd = HudScene.Dictionary(o);
        DrivingControlsLayer layer = o.AddComponent<DrivingControlsLayer>();
        PlayerStats stats = PlayerData.GetStats()!;
        stats.PerfectGearChanges = lifetimePerfect;
        // Starts from a known false, so a true value at the end can only come from the grading.
        dd.SetVariable("is_gears_tutorial", false, false);
        foreach (string grade in grades.Split(','))
        {
            layer.Grade(Enum.Parse<Engine.eGearChangelevel>(grade), stats);
            Assert.Equal(grade, dd.GetString("gear_change_level", null));
        }
        Assert.Equal((3, 20), (layer.m_tutorialMissedGearChanges, layer.m_tutorialPerfectGearChanges));
        Assert.Equal(tutorial, dd.GetBool("is_gears_tutorial", false));
        // Only BEST raises the lifetime count: the row with one BEST goes from 0 to 1, the others
        // stay as they began.
        Assert.Equal(lifetimePerfect + grades.Split(',').Count(g => g == "BEST"), stats.PerfectGearChanges);
    }

    [Fact]
    public void A_perfect_change_counts_and_is_stored_for_the_player()
    {
        using var scene = new HudScene();
        DrivingControlsLayer layer = new SceneObject("Layer").AddComponent<DrivingControlsLayer>();
        PlayerStats stats = PlayerData.GetStats()!;
        int before = stats.PerfectGearChanges;
        layer.Grade(Engine.eGearChangelevel.BEST, stats);
        // Read back through the stored preference rather than the stats object, which proves that
        // Grade also saves the new count.
        Assert.Equal(before + 1, PerPlayerPrefs.GetInt("stats:perfect_gear_changes", 0));
        Assert.Equal(0, layer.m_missedGearChanges);
    }

    /// <summary>
    /// The limit must be exceeded, not just met. Steps of 0.125 are exact in binary, so two of them
    /// make precisely 0.25 and give NONE, and the third makes 0.375 and gives VEHICLE.
    /// </summary>
    [Fact]
    public void A_car_stuck_for_exactly_a_quarter_second_is_offered_a_reset_only_on_the_next_frame()
    {
        using var scene = new HudScene();
        DrivingControlsLayer layer = new SceneObject("Layer").AddComponent<DrivingControlsLayer>();
        // Three of the four wheels are down here, which counts as stuck even with the fourth
        // argument as high as 10.
        DrivingControlsLayer.eResetState Stuck(float dt) => layer.UpdateResetState(true, 3, 4, 10f, 0f, false, dt);
        Assert.Equal(DrivingControlsLayer.eResetState.NONE, Stuck(0.125f));
        Assert.Equal(DrivingControlsLayer.eResetState.NONE, Stuck(0.125f));
        Assert.Equal(DrivingControlsLayer.eResetState.VEHICLE, Stuck(0.125f));
        // Against a wall with every wheel down counts as stuck too; driving off starts the timer over.
        Assert.Equal(DrivingControlsLayer.eResetState.NONE, layer.UpdateResetState(false, 4, 4, 0.1f, 0f, false, 0.125f));
        Assert.Equal(0f, layer.m_resetTimer);
        // Only works if the timer was cleared above: 0.2 alone is under the limit, and 0.2 + 0.1 =
        // 0.3 is over it. Had the earlier 0.375 been kept, this first call would already offer the
        // reset.
        Assert.Equal(DrivingControlsLayer.eResetState.NONE, layer.UpdateResetState(true, 4, 4, 0.4f, 0f, false, 0.2f));
        Assert.Equal(DrivingControlsLayer.eResetState.VEHICLE, layer.UpdateResetState(true, 4, 4, 0.4f, 0f, false, 0.1f));
    }

    /// <summary>
    /// A fall outranks a turned camera, as the last row shows with both true. No row is stuck, so
    /// the timer plays no part and the reset shows on the very first call.
    /// </summary>
    [Theory]
    [InlineData(-20f, false, DrivingControlsLayer.eResetState.NONE)]  // exactly -20 is not fallen
    [InlineData(-20.01f, false, DrivingControlsLayer.eResetState.VEHICLE)]
    [InlineData(0f, true, DrivingControlsLayer.eResetState.CAMERA)]
    [InlineData(-25f, true, DrivingControlsLayer.eResetState.VEHICLE)]
    public void A_fallen_car_or_a_turned_camera_shows_the_reset(float height, bool cameraTurned, DrivingControlsLayer.eResetState expected)
    {
        using var scene = new HudScene();
        DrivingControlsLayer layer = new SceneObject("Layer").AddComponent<DrivingControlsLayer>();
        Assert.Equal(expected, layer.UpdateResetState(false, 4, 4, 10f, height, cameraTurned, 0.02f));
    }

    /// <summary>
    /// Ownership and distance must both hold: another player's car is refused even at 1 m, and the
    /// limit itself still counts as near enough.
    /// </summary>
    [Theory]
    [InlineData(HudScene.Me, 5.0f, true)]   // exactly 5 m
    [InlineData(HudScene.Me, 5.01f, false)]
    [InlineData(9, 1f, false)]              // another player's car
    public void Only_the_players_own_car_at_rest_within_five_metres_may_be_entered(int owner, float distance, bool expected)
    {
        using var scene = new HudScene();
        NetVehicle car = scene.Car(owner, new Vector3(distance, 0f, 0f));
        scene.Host.Step();
        Assert.Equal(expected, DrivingControlsLayer.CanEnterVehicle(car));
    }

    [Fact]
    public void A_moving_car_may_not_be_entered()
    {
        using var scene = new HudScene();
        // The player's own car at 2 m meets every other condition, so its speed alone must cause
        // the refusal.
        NetVehicle car = scene.Car(HudScene.Me, new Vector3(2f, 0f, 0f));
        car.GetComponent<Kerbside.Engine.Physics.Rigidbody>()!.Velocity = new Vector3(0f, 0f, 3f);
        Assert.False(DrivingControlsLayer.CanEnterVehicle(car));
    }

    [Fact]
    public void Another_players_car_parked_nearer_does_not_hide_the_players_own()
    {
        using var scene = new HudScene();
        // Both cars are within five metres. Picking the nearest first and checking the owner
        // afterwards would find this one and offer nothing.
        scene.Car(9, new Vector3(1f, 0f, 0f), vehicleId: 7);
        NetVehicle mine = scene.Car(HudScene.Me, new Vector3(4f, 0f, 0f), vehicleId: 3);
        scene.Host.Step();
        Assert.Same(mine, DrivingControlsLayer.ClosestOwnCar());
        var o = new SceneObject("Layer");
        UIDataDictionary dd = HudScene.Dictionary(o);
        o.AddComponent<DrivingControlsLayer>();
        // The layer publishes its mode during a frame, so the dictionary is read only after this
        // step.
        scene.Host.Step();
        Assert.Equal("enter", dd.GetString("vehicle_mode", null));
        Assert.Equal("NONE", dd.GetString("reset_state", null));

        // Entering must use the same choice as the offer, and so end in the car at 4 m.
        o.GetComponent<DrivingControlsLayer>()!.EnterCar();
        Assert.Same(mine, scene.World.LocalPlayerVehicle);
    }
}

/// <summary>
/// Runs whole frames with a driven car, to check which gear changes reach the grading at all.
/// </summary>
public class DrivingControlsFrameTests
{
    [Fact]
    public void Up_shifts_and_the_end_of_a_launch_are_graded_and_down_shifts_and_getting_in_are_not()
    {
        using var scene = new HudScene();
        NetVehicle vehicle = scene.Car(HudScene.Me, new Vector3(2f, 0f, 0f));
        var engine = vehicle.GetComponent<Engine>()!;
        engine.Init(Kerbside.Game.Tests.Vehicles.VehicleScene.EngineKeys(Kerbside.Game.Tests.Vehicles.VehicleScene.ThreeGears), 0f);
        CarControls controls = vehicle.GetComponent<CarControls>()!;
        var o = new SceneObject("Layer");
        UIDataDictionary dd = HudScene.Dictionary(o);
        DrivingControlsLayer layer = o.AddComponent<DrivingControlsLayer>();
        // Set and stepped before the player gets in, so the car is already in third when the layer
        // first sees it.
        controls.m_gear = 3;
        scene.Host.Step(3);
        Assert.Equal(3, engine.Gear);
        scene.Player.EnterVehicle(vehicle);
        vehicle.SetDriver(scene.Player);
        scene.World.SetLocalPlayerVehicle(vehicle);
        // Comes last, when player, driver and world already point at this car.
        layer.VehicleChanged(vehicle);

        bool GradedAfter(int gear)
        {
            // The dash is no grade, so if it is still there after the frames, nothing was graded.
            dd.SetVariable("gear_change_level", "-", false);
            controls.m_gear = gear;
            scene.Host.Step(3);
            // Makes sure the engine really took the gear; otherwise a missing grade would prove
            // nothing.
            Assert.Equal(gear, engine.Gear);
            return dd.GetString("gear_change_level", null) != "-";
        }
        Assert.False(GradedAfter(3));   // the car's gear when the player got in
        Assert.False(GradedAfter(2));   // down
        Assert.False(GradedAfter(0));   // reverse
        // Gears compare as plain numbers with reverse as 0, so 0 to 1 is a rise.
        Assert.True(GradedAfter(1));    // reverse to first counts as up
        Assert.True(GradedAfter(2));
        Assert.Equal("NONE", dd.GetString("reset_state", null));
    }
}

/// <summary>
/// Covers how long the tip from missed gear changes stays on screen, and what holds it there.
/// </summary>
public class GearsTipFrameTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]   // the launch lesson's boost hints keep it while they are on
    public void The_gears_tip_called_by_missed_changes_goes_once_its_moment_has_passed(bool boostHints, bool kept)
    {
        using var scene = new HudScene();
        NetVehicle vehicle = scene.Car(HudScene.Me, new Vector3(2f, 0f, 0f));
        vehicle.GetComponent<Engine>()!.Init(Kerbside.Game.Tests.Vehicles.VehicleScene.EngineKeys(Kerbside.Game.Tests.Vehicles.VehicleScene.ThreeGears), 0f);
        var o = new SceneObject("Layer");
        UIDataDictionary dd = HudScene.Dictionary(o);
        DrivingControlsLayer layer = o.AddComponent<DrivingControlsLayer>();
        scene.Player.EnterVehicle(vehicle);
        vehicle.SetDriver(scene.Player);
        scene.World.SetLocalPlayerVehicle(vehicle);
        layer.VehicleChanged(vehicle);
        scene.Host.Step();
        layer.ShowBoostHints = boostHints;
        // Counts up to the layer's own threshold, so the tip is called by the last miss whatever
        // that threshold is.
        for (int miss = 0; miss < layer.m_tutorialMissedGearChanges; miss++)
        {
            layer.Grade(Engine.eGearChangelevel.NONE, PlayerData.GetStats());
        }
        Assert.True(dd.GetBool("is_gears_tutorial", false));
        // Stops one second short of the limit, where the tip must still show; the two seconds that
        // follow carry it one second past.
        scene.Host.StepSeconds(DrivingControlsLayer.k_gearsTipSeconds - 1f);
        Assert.True(dd.GetBool("is_gears_tutorial", false), "the tip went before its time");
        scene.Host.StepSeconds(2f);
        Assert.Equal(kept, dd.GetBool("is_gears_tutorial", false));
    }
}

/// <summary>
/// Ties the offer to enter a car to the lesson that teaches it.
/// </summary>
public class GetInCarLessonTests
{
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(NetVehicle.RENTAL_VEHICLE, false, false)]  // the tutorial's rental car is offered but teaches nothing
    [InlineData(1, true, false)]                           // the lesson is done
    public void On_foot_beside_the_players_own_car_the_tutorial_shows_the_way_in(int vehicleId, bool done, bool starts)
    {
        using var scene = new HudScene();
        // Must exist before the layer's first frame, since that one frame is expected to start the
        // lesson.
        TutorialManager lessons = new SceneObject("Tutorial").AddComponent<TutorialManager>();
        if (done)
        {
            // Marked before the layer runs, so the lesson counts as done when the car is first
            // offered.
            scene.Profile.Profile.m_tutorial.SetTutorialDone(PlayerTutorial.eLesson.GetInCar);
        }
        scene.Car(HudScene.Me, new Vector3(3f, 0f, 0f), vehicleId);
        var o = new SceneObject("Layer");
        UIDataDictionary dd = HudScene.Dictionary(o);
        o.AddComponent<DrivingControlsLayer>();
        scene.Host.Step();
        // The offer to enter appears in every row; only the lesson depends on the rental id and on
        // what has been learnt.
        Assert.Equal("enter", dd.GetString("vehicle_mode", null));
        Assert.Equal(starts, lessons.IsActive);
        if (starts)
        {
            Assert.Equal(PlayerTutorial.eLesson.GetInCar, lessons.m_currentLesson);
        }
    }
}
