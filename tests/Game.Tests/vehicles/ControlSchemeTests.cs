/*
 * Runs the button and slider control schemes against a simulated car and checks the steering, gas,
 * brake and gear they write into its CarControls. A test builds a VehicleScene first, adds a
 * DrivingHud or a hand-built slider scheme, sets a speed or holds buttons, then steps frames and
 * reads scene.Controls. Input is picked up while frames run, so a Hold or Release needs Frames or
 * Seconds after it before its effect can be asserted. Many tests stop just short of a time or
 * speed limit and again just past it, so changing a rate, a delay or VehicleScene.Step can move
 * the expected numbers.
 */
using Kerbside.Engine;

namespace Kerbside.Game.Tests.Vehicles;

using Engine = global::Engine;

public sealed class ControlSchemeTests
{
    /// <summary>
    /// The two frame counts differ by one, so a row pins the very frame on which the steering
    /// reaches 1. At 100 mph that takes 32 frames against 16 at rest, which is half the ramp rate.
    /// </summary>
    [Theory]
    [InlineData(0f, 15, 16)]
    [InlineData(100f, 31, 32)]
    public void Holding_right_from_the_centre_ramps_the_steering_faster_at_low_speed(float speed, int framesShort, int framesFull)
    {
        using var scene = new VehicleScene();
        var hud = new DrivingHud(scene);
        scene.Car.SetLongSpeedMPH(speed);
        DrivingHud.Hold(hud.Right);

        scene.Frames(framesShort);
        Assert.True(scene.Controls.m_steering < 1f);
        scene.Frames(framesFull - framesShort);
        Assert.Equal(1f, scene.Controls.m_steering);
    }

    [Fact]
    public void Switching_from_full_left_to_right_starts_again_from_the_centre()
    {
        using var scene = new VehicleScene();
        var hud = new DrivingHud(scene);
        DrivingHud.Hold(hud.Left);
        scene.Seconds(1f);
        Assert.Equal(-1f, scene.Controls.m_steering);

        DrivingHud.Release(hud.Left);
        DrivingHud.Hold(hud.Right);
        scene.Frames(1);

        // One frame at three units per second, counted from 0. Had the ramp started from the old
        // -1, the result would be 3 * Step - 1.
        Assert.Equal(3f * VehicleScene.Step, scene.Controls.m_steering, 5);
    }

    [Fact]
    public void The_brake_builds_and_falls_at_one_per_second_in_a_forward_gear()
    {
        using var scene = new VehicleScene();
        var hud = new DrivingHud(scene);
        // The car has to be rolling forwards: at a standstill a held brake selects reverse after a
        // quarter second, and the button then feeds the gas.
        scene.Car.SetLongSpeedMPH(20f);
        DrivingHud.Hold(hud.Brake);
        scene.Seconds(0.5f);
        Assert.Equal(0.5f, scene.Controls.m_brake, 4);
        // A further second would carry the brake to 1.5, so the exact 1 shows the cap. The fall
        // checked below therefore starts from 1, not from a stored excess.
        scene.Seconds(1f);
        Assert.Equal(1f, scene.Controls.m_brake);

        DrivingHud.Release(hud.Brake);
        scene.Seconds(0.5f);

        Assert.Equal(0.5f, scene.Controls.m_brake, 4);
    }

    [Fact]
    public void Braking_at_a_standstill_selects_reverse_after_a_quarter_second_where_the_brake_drives_backwards()
    {
        using var scene = new VehicleScene();
        var hud = new DrivingHud(scene);
        DrivingHud.Hold(hud.Brake);

        // Twelve frames stay within the quarter second and the thirteenth passes it, so the gear
        // is checked on both sides of the delay.
        scene.Frames(12);
        Assert.Equal(1, scene.Controls.m_gear);
        scene.Frames(1);
        Assert.Equal(0, scene.Controls.m_gear);
        // The frame that selects gear 0 also reroutes the held button: it now fills m_gas, and
        // m_brake reads 0 at once instead of ramping down.
        Assert.Equal((1f, 0f), (scene.Controls.m_gas, scene.Controls.m_brake));
    }

    [Fact]
    public void In_reverse_gas_alone_selects_first_and_the_brake_lets_go_at_once()
    {
        using var scene = new VehicleScene();
        var hud = new DrivingHud(scene);
        scene.Controls.m_gear = 0;
        scene.Car.SetLongSpeedMPH(-5f);
        // Both pedals: reverse holds, and the gas button brakes.
        DrivingHud.Hold(hud.Gas);
        DrivingHud.Hold(hud.Brake);
        scene.Frames(1);
        Assert.Equal((0, 1f, 1f), (scene.Controls.m_gear, scene.Controls.m_gas, scene.Controls.m_brake));

        // With the gas button left alone, one frame both selects gear 1 and takes m_brake from 1
        // to 0. At the forward fall rate of one per second it would still be close to 1.
        DrivingHud.Release(hud.Brake);
        scene.Frames(1);

        Assert.Equal(1, scene.Controls.m_gear);
        Assert.Equal((1f, 0f), (scene.Controls.m_gas, scene.Controls.m_brake));
    }

    /// <summary>
    /// First gear's optimum is 40 mph. At 43 mph the automatic shift comes when byHand is false but
    /// waits when it is true, and 47 mph is past the raised limit of 40 + 6 = 46.
    /// </summary>
    [Theory]
    [InlineData(false, 43f, 2)]
    [InlineData(true, 43f, 1)]
    [InlineData(true, 47f, 2)]
    public void Shifting_by_hand_moves_the_automatic_up_shift_six_mph_past_the_optimum(bool byHand, float speed, int gear)
    {
        using var scene = new VehicleScene();
        var hud = new DrivingHud(scene);
        hud.Controls.m_autoGears.EnableGearChages = byHand;
        scene.Car.SetLongSpeedMPH(speed);

        scene.Frames(1);

        Assert.Equal(gear, scene.Controls.m_gear);
    }

    [Theory]
    [InlineData(true, 3f)]
    [InlineData(false, 1f)]
    public void After_an_up_shift_no_down_shift_comes_for_three_seconds_on_the_gas_or_one_off_it(bool gas, float lockout)
    {
        using var scene = new VehicleScene();
        var hud = new DrivingHud(scene);
        if (gas)
        {
            DrivingHud.Hold(hud.Gas);
        }
        scene.Car.SetLongSpeedMPH(50f);
        scene.Frames(1);
        Assert.Equal(2, scene.Controls.m_gear);

        // 20 mph is below the 32.5 mph at which second gear shifts down, so the lockout is what
        // holds gear 2. The two checks fall about 0.1 seconds before and after its end.
        scene.Car.SetLongSpeedMPH(20f);
        scene.Seconds(lockout - 0.1f);
        Assert.Equal(2, scene.Controls.m_gear);
        scene.Seconds(0.2f);
        Assert.Equal(1, scene.Controls.m_gear);
    }

    [Fact]
    public void Gear_up_presses_closer_than_a_fifth_of_a_second_shift_only_once()
    {
        using var scene = new VehicleScene(VehicleScene.ThreeGears);
        var hud = new DrivingHud(scene);
        scene.Car.SetLongSpeedMPH(40f);
        scene.Engine.Revs = 0.8f;
        scene.Seconds(0.5f);

        DrivingHud.Tap(scene, hud.GearUp);
        Assert.Equal(2, scene.Controls.m_gear);
        // Inside second gear's window: 67 mph of its 80.
        scene.Car.SetLongSpeedMPH(67f);
        scene.Engine.Revs = 67f / 80f;
        // This press comes two frames after the one that shifted, well inside a fifth of a second,
        // so it is ignored although the revs of 0.8375 would allow a shift.
        DrivingHud.Tap(scene, hud.GearUp);
        Assert.Equal(2, scene.Controls.m_gear);

        scene.Seconds(0.2f);
        // The wait clears a fifth of a second from the ignored press as well as from the shift.
        // The revs are written again because the frames just run may have moved them.
        scene.Engine.Revs = 67f / 80f;
        DrivingHud.Tap(scene, hud.GearUp);
        Assert.Equal(3, scene.Controls.m_gear);
    }

    /// <summary>
    /// The gas button is not held in any row, so a gas of 1 comes from the boosted shift alone:
    /// still there at 0.9 seconds, gone at 1.1. The braking row reads at 0.5 seconds, when the hold
    /// would otherwise be active, so its 0 is due to the brake.
    /// </summary>
    [Theory]
    [InlineData(false, 0.9f, 1f)]
    [InlineData(false, 1.1f, 0f)]
    [InlineData(true, 0.5f, 0f)]
    public void A_boosted_manual_up_shift_holds_the_gas_open_for_a_second_unless_braking(bool braking, float after, float gas)
    {
        using var scene = new VehicleScene();
        var hud = new DrivingHud(scene);
        scene.Car.SetLongSpeedMPH(40f);
        // 40 mph over first gear's 50 gives 0.8, inside the 0.74 to 0.86 band that grades a shift
        // as BEST.
        scene.Engine.Revs = 0.8f;
        scene.Seconds(0.5f);
        if (braking)
        {
            DrivingHud.Hold(hud.Brake);
        }

        DrivingHud.Hold(hud.GearUp);
        scene.Frames(1);
        float shiftedAt = Time.FixedTime;
        DrivingHud.Release(hud.GearUp);
        scene.Seconds(after);

        Assert.Equal(Engine.eGearChangelevel.BEST, scene.Engine.GearChangeLevel);
        // Confirms that the simulated clock really advanced by the row's time since the shift; the
        // 0.05 leaves room for rounding to whole frames.
        Assert.True(Time.FixedTime - shiftedAt > after - 0.05f);
        Assert.Equal(gas, scene.Controls.m_gas);
    }

    /// <summary>
    /// No button is held, so the gas seen at 2.9 seconds comes from the launch alone, and by 3.1
    /// seconds it has ended.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 1f)]
    [InlineData(3.1f, 0f)]
    public void In_a_race_the_gas_stays_open_for_three_seconds_after_the_launch_is_released(float after, float gas)
    {
        using var scene = new VehicleScene();
        var hud = new DrivingHud(scene);
        hud.Player.m_gameState = NetPlayer.eGameState.RACING;
        scene.Car.InitLaunch(false);
        scene.Frames(5);

        scene.Car.Launch();
        scene.Seconds(after);

        Assert.Equal(gas, scene.Controls.m_gas);
    }

    [Fact]
    public void Without_a_car_the_scheme_skips_its_frames_and_binds_the_car_it_is_given()
    {
        using var scene = new VehicleScene();
        var hud = new DrivingHud(scene, bindCar: false);
        DrivingHud.Hold(hud.Right);
        DrivingHud.Hold(hud.Gas);

        scene.Frames(10);
        Assert.Null(hud.Controls.m_raceCar);
        Assert.Equal(0f, scene.Controls.m_gas);

        hud.World.SetLocalPlayerVehicle(scene.CarObject.AddComponent<NetVehicle>());
        // Both buttons have been down since before the car was bound, so one frame delivers full
        // gas without a new press.
        scene.Frames(1);
        Assert.Same(scene.Car, hud.Controls.m_raceCar);
        Assert.Equal(1f, scene.Controls.m_gas);

        hud.World.SetLocalPlayerVehicle(null);
        Assert.Same(scene.Car, hud.Controls.m_raceCar);
    }

    /// <summary>
    /// A slider value v from 0 to 1 is read as 2 * v - 1. A gas slider at 0.75 gives gas 0.5; at
    /// 0.25 it gives -0.5, which becomes brake 0.5 with no gas. Steering keeps the sign, so 0.25
    /// gives -0.5.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0.25f, 1, 0.5f, 0f, -0.5f)]
    [InlineData(0.25f, 1f, 1, 0f, 0.5f, 1f)]
    public void The_slider_scheme_splits_one_slider_into_gas_or_brake(float gasSlider, float steeringSlider, int gear, float gas, float brake, float steering)
    {
        using var scene = new VehicleScene();
        var sliders = new SceneObject("Sliders");
        // The object stays inactive until its sliders are assigned and set, so the scheme does not
        // come to life with empty slider fields.
        sliders.SetActive(false);
        var scheme = sliders.AddComponent<SliderCarControls>();
        scheme.m_gasSlider = new SceneObject("Gas").AddComponent<Kerbside.Engine.Ui.Slider>();
        scheme.m_steeringSlider = new SceneObject("Steering").AddComponent<Kerbside.Engine.Ui.Slider>();
        scheme.m_gasSlider.Value = gasSlider;
        scheme.m_steeringSlider.Value = steeringSlider;
        sliders.SetActive(true);
        scene.Car.SetLongSpeedMPH(20f);

        scene.Frames(1);

        Assert.Same(scene.Car, scheme.m_raceCar);
        Assert.Equal((gear, gas, brake, steering), (scene.Controls.m_gear, scene.Controls.m_gas, scene.Controls.m_brake, scene.Controls.m_steering));
    }
    [Fact]
    public void In_a_world_the_slider_scheme_drives_the_local_players_car_and_follows_it_not_the_scenes_first_car()
    {
        using var scene = new VehicleScene();
        var world = new SceneObject("World").AddComponent<WorldNetController>();
        world.LocalPlayer = new SceneObject("LocalPlayer").AddComponent<NetPlayer>();
        var mine = new SceneObject("My Car");
        CarControls myControls = mine.AddComponent<CarControls>();
        mine.AddComponent<global::Engine>().Init(VehicleScene.EngineKeys(VehicleScene.ExampleGears), 0f);
        // Without gravity the second car does not fall while the frames run.
        mine.AddComponent<Kerbside.Engine.Physics.Rigidbody>().UseGravity = false;
        RaceCar myCar = mine.AddComponent<RaceCar>();
        world.SetLocalPlayerVehicle(mine.AddComponent<NetVehicle>());
        var sliders = new SceneObject("Sliders");
        sliders.SetActive(false);
        var scheme = sliders.AddComponent<SliderCarControls>();
        scheme.m_gasSlider = new SceneObject("Gas").AddComponent<Kerbside.Engine.Ui.Slider>();
        scheme.m_steeringSlider = new SceneObject("Steering").AddComponent<Kerbside.Engine.Ui.Slider>();
        scheme.m_gasSlider.Value = 1f;
        scheme.m_steeringSlider.Value = 0.5f;
        // The local player's vehicle is already set when the scheme wakes, so it has to pick up an
        // existing binding here; the calls further down test a change made while it is running.
        sliders.SetActive(true);

        scene.Frames(1);
        Assert.Same(myCar, scheme.m_raceCar);
        Assert.Equal((1f, 0f), (myControls.m_gas, scene.Controls.m_gas));

        // Getting into the scene's other car moves the sliders to it; getting out keeps the last car.
        world.SetLocalPlayerVehicle(scene.CarObject.AddComponent<NetVehicle>());
        // No frame runs between the two calls, yet the move to scene.Car must have registered
        // before the null follows it.
        world.SetLocalPlayerVehicle(null);
        scene.Frames(1);
        Assert.Same(scene.Car, scheme.m_raceCar);
        Assert.Equal(1f, scene.Controls.m_gas);
    }
}
