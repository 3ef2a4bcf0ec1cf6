/*
 * Checks the engine model: the shift speeds and rev windows worked out from the gear curves, the
 * pull of a single gear, the grading of shifts and launches, and the revs and accelerations that
 * result. Most tests build a VehicleScene for its engine, write Revs directly and call
 * UpdateGears, UpdateDriving or UpdateLaunch by hand, so one call stands for one step. UpdateGears
 * sets the grade and boost that a later UpdateDriving turns into a push on the body, so those
 * calls must come in that order. The Engine alias sits inside the namespace because a bare Engine
 * would otherwise resolve to the namespace Kerbside.Engine.
 */
using Kerbside.Engine;

namespace Kerbside.Game.Tests.Vehicles;

using Engine = global::Engine;

public sealed class EngineTests
{
    [Fact]
    public void The_example_gears_shift_where_the_first_falling_line_meets_the_second_rising_line()
    {
        using var scene = new VehicleScene();
        Engine.GearStats first = scene.Engine.m_gears[1];
        Engine.GearStats second = scene.Engine.m_gears[2];

        // The lines cross at 40 mph. A gear shifts up 6 mph above its own optimum (46) and down
        // 7.5 mph below the optimum of the gear beneath it (32.5 for second). First takes
        // reverse's optimum as 0, hence -7.5, and the top gear's 1006 is 1000 + 6, out of reach in
        // practice.
        Assert.Equal(2, scene.Engine.MaxGear);
        Assert.Equal(40f, first.OptimumGearChangeMPH, 4);
        Assert.Equal(46f, first.AutoChangeUpSpeedMPH, 4);
        Assert.Equal(-7.5f, first.AutoChangeDownSpeedMPH, 4);
        Assert.Equal(32.5f, second.AutoChangeDownSpeedMPH, 4);
        Assert.Equal(1006f, second.AutoChangeUpSpeedMPH, 4);
        // Revs in gear 1 are speed / (30 + 20) with no wheel spin.
        Assert.Equal(33f / 50f, first.GearUpMinRev, 5);
        Assert.Equal(46f / 50f, first.GearUpMaxRev, 5);
        // The outer window runs from 7 mph below the optimum to 6 above it, and the boost window
        // spans 3 mph either side, each divided by 50 to give revs.
        Assert.Equal(37f / 50f, first.GearUpBoostMinRev, 5);
        Assert.Equal(43f / 50f, first.GearUpBoostMaxRev, 5);
        Engine.GearStats reverse = scene.Engine.m_gears[0];
        Assert.Equal((6f, 992.5f), (reverse.AutoChangeUpSpeedMPH, reverse.AutoChangeDownSpeedMPH));
    }

    [Fact]
    public void The_launch_windows_are_fixed()
    {
        using var scene = new VehicleScene();
        Engine.GearStats launch = scene.Engine.m_launchGear;

        Assert.Equal((0.5f, 0.58f, 0.77f, 0.85f), (launch.GearUpMinRev, launch.GearUpBoostMinRev, launch.GearUpBoostMaxRev, launch.GearUpMaxRev));
        Assert.Equal((0f, 1f, -1000f), (launch.OptimumGearChangeMPH, launch.AutoChangeUpSpeedMPH, launch.AutoChangeDownSpeedMPH));
    }

    [ExpectsLog("Failed to find gear intersection gear=1")]
    [Fact]
    public void Parallel_gear_lines_log_the_gear_and_leave_it_an_optimum_of_zero()
    {
        // The capture has to be open before the scene is built, because the gear intersections are
        // worked out during that construction.
        using var log = new LogCapture();
        // Gear 2 rises with slope -1, exactly as gear 1 falls.
        using var scene = new VehicleScene(new[] { (-20f, -8f, -10f), (30f, 10f, 20f), (10f, 25f, 15f) });
        Engine.GearStats first = scene.Engine.m_gears[1];

        Assert.Contains("Failed to find gear intersection gear=1", log.Errors);
        Assert.Equal((0f, 6f, -7.5f), (first.OptimumGearChangeMPH, first.AutoChangeUpSpeedMPH, first.AutoChangeDownSpeedMPH));
        // Second gear's down-shift speed follows first's failed optimum: 0 - 7.5.
        Assert.Equal(-7.5f, scene.Engine.m_gears[2].AutoChangeDownSpeedMPH);
    }

    /// <summary>
    /// The arguments 30, 10 and 20 are the peak speed, the pull at rest and the pull at the peak.
    /// At 15 mph the pull is 10 + 15 / 30 * 10 = 15; at 40 mph, halfway down the 20 mph fall, it is
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(15f, 15f)]
    [InlineData(30f, 20f)]
    [InlineData(40f, 10f)]
    [InlineData(50f, 0f)]
    [InlineData(70f, 0f)]
    public void A_forward_gear_rises_to_its_peak_and_falls_to_nothing_twenty_mph_above(float speed, float expected)
    {
        Assert.Equal(expected, new Engine.GearStats(30f, 10f, 20f).GetAcceleration(speed), 4);
    }

    /// <summary>
    /// Reverse has no rising part: the pull is the full -10 at rest and even at +5 mph, and the -8
    /// does not show in these rows. It fades between -20 and -40 mph, so -30 gives half, -5.
    /// </summary>
    [Theory]
    [InlineData(5f, -10f)]
    [InlineData(0f, -10f)]
    [InlineData(-20f, -10f)]
    [InlineData(-30f, -5f)]
    [InlineData(-45f, 0f)]
    public void Reverse_pulls_fully_to_its_peak_and_fades_out_at_twice_it(float speed, float expected)
    {
        Assert.Equal(expected, new Engine.GearStats(-20f, -8f, -10f).GetAcceleration(speed), 4);
    }

    /// <summary>
    /// Between the outer and the boost window the boost is the square of the fraction covered. At
    /// 0.55 that is (0.55 - 0.50) / 0.08 = 0.625, squared 0.390625; 0.80 mirrors it on the upper
    /// side. The outer edges themselves give nothing, while the inner edges already give the full
    /// boost.
    /// </summary>
    [Theory]
    [InlineData(0.50f, Engine.eGearChangelevel.NONE, 0f)]
    [InlineData(0.55f, Engine.eGearChangelevel.GOOD, 0.390625f)]
    [InlineData(0.58f, Engine.eGearChangelevel.BEST, 1f)]
    [InlineData(0.70f, Engine.eGearChangelevel.BEST, 1f)]
    [InlineData(0.77f, Engine.eGearChangelevel.BEST, 1f)]
    [InlineData(0.80f, Engine.eGearChangelevel.GOOD, 0.390625f)]
    [InlineData(0.85f, Engine.eGearChangelevel.NONE, 0f)]
    [InlineData(0.95f, Engine.eGearChangelevel.NONE, 0f)]
    public void A_launch_release_is_graded_by_the_revs_against_the_launch_windows(float revs, Engine.eGearChangelevel grade, float boost)
    {
        using var scene = new VehicleScene();
        scene.Engine.InitLaunch();
        scene.Engine.Revs = revs;

        scene.Engine.UpdateGears(1, isLaunching: true, manualGearChange: true);

        Assert.Equal(grade, scene.Engine.GearChangeLevel);
        Assert.Equal(boost, scene.Engine.m_gearChangeAccelerationScale, 4);
        Assert.Equal(boost > 0f, scene.Engine.HasGearBoost);
    }

    /// <summary>
    /// The same squared fraction applies here, with the windows in mph: 35 is halfway from 33 to 37
    /// and 44.5 halfway from 46 to 43, so both give 0.5 squared, 0.25.
    /// </summary>
    [Theory]
    [InlineData(32f, Engine.eGearChangelevel.NONE, 0f)]
    [InlineData(35f, Engine.eGearChangelevel.GOOD, 0.25f)]
    [InlineData(37.5f, Engine.eGearChangelevel.BEST, 1f)]
    [InlineData(40f, Engine.eGearChangelevel.BEST, 1f)]
    [InlineData(44.5f, Engine.eGearChangelevel.GOOD, 0.25f)]
    [InlineData(46.5f, Engine.eGearChangelevel.NONE, 0f)]
    public void A_manual_up_shift_from_first_is_graded_by_the_revs_of_the_speed_it_happens_at(float speed, Engine.eGearChangelevel grade, float boost)
    {
        using var scene = new VehicleScene();
        scene.Engine.Revs = speed / 50f;

        scene.Engine.UpdateGears(2, isLaunching: false, manualGearChange: true);

        Assert.Equal(grade, scene.Engine.GearChangeLevel);
        Assert.Equal(boost, scene.Engine.m_gearChangeAccelerationScale, 4);
        Assert.Equal(2, scene.Engine.m_lastGear);
    }

    [Fact]
    public void A_down_shift_ends_the_boost_and_reverse_keeps_the_last_forward_gear()
    {
        using var scene = new VehicleScene();
        scene.Engine.Revs = 0.8f;
        scene.Engine.UpdateGears(2, false, true);

        // Selecting reverse leaves both m_lastGear and the boost alone, so the next call, into
        // first, is still judged as a shift down from second and ends the boost.
        scene.Engine.UpdateGears(0, false, false);
        Assert.Equal(2, scene.Engine.m_lastGear);
        Assert.True(scene.Engine.HasGearBoost);

        scene.Engine.UpdateGears(1, false, false);
        Assert.Equal(1, scene.Engine.m_lastGear);
        Assert.False(scene.Engine.HasGearBoost);
    }

    /// <summary>
    /// The dip is the noise times 1 - 0.95 = 0.05, so a noise of 0.5 gives 1 - 0.025 = 0.975.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.975f)]
    [InlineData(1f, 0.95f)]
    [InlineData(0f, 1f)]
    public void At_the_limiter_the_revs_dip_by_the_noise_times_the_amount_above_095(float noise, float expected)
    {
        using var scene = new VehicleScene();
        scene.Frames(1);
        // The noise source is replaced by a constant so that the dip can be predicted.
        scene.Engine.m_limiterNoise = (_, _) => noise;
        scene.Engine.Revs = 0.99f;

        // 50 mph is gear 1's top: its revs target is 1.
        scene.Engine.UpdateDriving(1f, 50f, 50f, 0f);

        Assert.Equal(expected, scene.Engine.Revs, 5);
    }

    [Fact]
    public void In_second_gear_the_engine_pulls_at_least_as_hard_as_first_would()
    {
        using var scene = new VehicleScene();
        scene.Frames(1);
        scene.Engine.UpdateGears(2, false, false);

        scene.Engine.UpdateDriving(1f, 10f, 10f, 0f);

        // First gear's rising line at 10 mph, about 13.33. Second gear's own line gives less
        // there, so the result shows that the stronger of the two is used.
        float firstAt10 = 10f + 10f / 30f * 10f;
        Assert.Equal(firstAt10 * VehicleScene.Step, scene.Engine.WheelAcceleration, 5);
        Assert.Equal(0f, scene.Engine.BodyAcceleration);
    }

    [Fact]
    public void A_boost_pushes_the_body_and_fades_at_half_per_second()
    {
        using var scene = new VehicleScene();
        scene.Frames(1);
        scene.Engine.Revs = 0.8f;
        scene.Engine.UpdateGears(2, false, true);
        // At 40 mph the curves of first and second cross, so first's value of 10 holds for second
        // gear too.
        float a = new Engine.GearStats(30f, 10f, 20f).GetAcceleration(40f);

        scene.Engine.UpdateDriving(1f, 40f, 40f, 0f);

        // The push uses the full scale of 1, and the fade is taken off afterwards. At half per
        // second, a full boost lasts two seconds.
        Assert.Equal(1f * 0.2f * a * VehicleScene.Step, scene.Engine.BodyAcceleration, 5);
        Assert.Equal(1f - 0.5f * VehicleScene.Step, scene.Engine.m_gearChangeAccelerationScale, 5);
    }

    [Fact]
    public void Launch_revs_build_with_gas_up_to_the_limiter_and_fall_without()
    {
        using var scene = new VehicleScene();
        scene.Frames(1);
        scene.Engine.InitLaunch();

        scene.Engine.UpdateLaunch(1f);
        // The result equals a single step's gain, so InitLaunch must leave the revs at 0.
        Assert.Equal(0.5f * VehicleScene.Step, scene.Engine.Revs, 6);
        for (int i = 0; i < 500; i++)
        {
            scene.Engine.UpdateLaunch(1f);
        }
        // The 500 steps are far more than the climb needs. The exact 1 shows that launch revs stop
        // at the limit without the dip seen when driving.
        Assert.Equal(1f, scene.Engine.Revs);

        scene.Engine.UpdateLaunch(0f);
        Assert.Equal(1f - 1.25f * VehicleScene.Step, scene.Engine.Revs, 5);
    }

    [Fact]
    public void The_launch_rev_rates_come_from_the_vehicles_table()
    {
        using var scene = new VehicleScene();
        scene.ReadTable("""{"launch_rev_up": 2, "launch_rev_down": 3}""");
        scene.Frames(1);

        scene.Engine.InitLaunch();
        scene.Engine.UpdateLaunch(1f);

        Assert.Equal((2f, 3f), (scene.Engine.m_launchRevUpScale, scene.Engine.m_launchRevDownScale));
        // The table value multiplies the base climb of 0.5 per second, so a 2 doubles it.
        Assert.Equal(0.5f * 2f * VehicleScene.Step, scene.Engine.Revs, 6);
    }
}
