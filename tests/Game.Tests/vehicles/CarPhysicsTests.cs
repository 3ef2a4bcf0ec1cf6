using System.Numerics;


namespace Kerbside.Game.Tests.Vehicles;

/// <summary>
/// The driving model's step, one physics step at a time: a car on the test road (or, for the airborne
/// branch, a body with no wheels) is put into a state, stepped once and measured.
/// </summary>
public sealed class CarPhysicsTests
{
    private const float k_dt = CarScene.Step;

    /// <summary>No engine braking, no spin reduction and no ground drag: only the term under test moves the wheel.</summary>
    private static CarScene Quiet(string defId = "coupe_c")
    {
        var scene = new CarScene(defId);
        scene.Engine.m_engineBraking = new KV.NormalisedAnimationCurve { m_maxY = 0f };
        scene.Car.m_wheelSpinReductionSpeed = 0f;
        foreach (var entry in scene.Parts.Materials.m_materials) entry.m_drag = 0f;
        return scene;
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 0.5f, false)]
    [InlineData(0.3f, 0f, false)]
    public void A_body_at_rest_loses_a_tenth_of_its_motion_each_step_only_with_both_pedals_up(float gas, float brake, bool damped)
    {
        using var scene = new VehicleScene();
        scene.Car.Drive();
        scene.Frames(1);
        scene.Body.Drag = 0f;
        scene.Body.AngularDrag = 0f;
        scene.Controls.m_gas = gas;
        scene.Controls.m_brake = brake;
        scene.Body.Velocity = new Vector3(0.2f, 0f, 0f);
        scene.Body.AngularVelocity = new Vector3(0f, 0.2f, 0f);
        scene.Frames(1);

        float factor = damped ? 0.9f : 1f;
        Assert.Equal(0.2f * factor, scene.Body.Velocity.X, 4);
        // In the air the spin fades by 5 % a step as well; the extra 3 m/s² of gravity always applies.
        Assert.Equal(0.2f * factor * 0.95f, scene.Body.AngularVelocity.Y, 4);
        Assert.Equal(-3f * k_dt, scene.Body.Velocity.Y, 4);
    }

    [Fact]
    public void In_the_air_the_wheels_run_down_to_the_body_speed_at_20_mph_a_second()
    {
        using var scene = new VehicleScene();
        scene.Car.Drive();
        scene.Frames(1);
        scene.Car.m_wheelSpeedMPH = 10f;
        scene.Frames(10);
        Assert.Equal(10f - 20f * 10 * k_dt, scene.Car.m_wheelSpeedMPH, 3);
        Assert.False(scene.Car.IsGrounded);
        Assert.Equal(0f, scene.Car.SlipAngle);
    }

    [Fact]
    public void With_both_brakes_only_the_handbrake_acts()
    {
        var results = new List<(float Wheel, float Body)>();
        foreach (float brake in new[] { 1f, 0f })
        {
            using var scene = Quiet();
            scene.SetMotion(new Vector3(0f, 0f, 10f), 22.37f);
            scene.Controls.m_handbrake = 1f;
            scene.Controls.m_brake = brake;
            scene.Frames(1);
            results.Add((scene.Car.m_wheelSpeedMPH, scene.ForwardMPH));
        }
        Assert.Equal(results[1].Wheel, results[0].Wheel, 4);
        Assert.Equal(results[1].Body, results[0].Body, 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(0.2f)]
    public void A_brake_stops_the_wheels_within_a_step_but_never_turns_them_backwards(float speedMPH)
    {
        using var scene = Quiet();
        scene.Car.m_brakeDeceleration = 5000f;
        scene.SetMotion(new Vector3(0f, 0f, speedMPH * VehicleMaths.MPH_TO_MS), speedMPH);
        scene.Controls.m_brake = 1f;
        scene.Frames(1);
        // The brake takes at most half the wheel speed, doubled: the wheel stops; grip then pulls it towards the body.
        Assert.InRange(scene.Car.m_wheelSpeedMPH, 0f, speedMPH);
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f)]
    [InlineData(0.05f, 0.1f, 0.5f)]
    [InlineData(0.2f, 0f, 0.25f)]
    [InlineData(0f, 0.2f, 0.25f)]
    public void The_wheel_takes_half_the_grip_correction_or_a_quarter_under_braking(float handbrake, float brake, float wheelShare)
    {
        using var scene = Quiet();
        scene.Car.m_brakeDeceleration = 0f;
        scene.Car.m_handbrakeDeceleration = 0f;
        const float bodyMPH = 20f;
        scene.SetMotion(new Vector3(0f, 0f, bodyMPH * VehicleMaths.MPH_TO_MS), bodyMPH + 10f);
        scene.Controls.m_handbrake = handbrake;
        scene.Controls.m_brake = brake;
        scene.Frames(1);

        float wheelChange = bodyMPH + 10f - scene.Car.m_wheelSpeedMPH;
        float bodyChange = scene.ForwardMPH - bodyMPH;
        Assert.True(wheelChange > 0.05f, "the spinning wheel slowed by " + wheelChange);
        Assert.Equal((1f - wheelShare) / wheelShare, bodyChange / wheelChange, 1);
    }

    [Theory]
    [InlineData(80f, 1f, 0f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(115f, 1f, 0.25f)]
    [InlineData(140f, 1f, 1f)]
    [InlineData(140f, 0.2f, 0.36f)]
    [InlineData(160f, -1f, 1f)]
    public void Steering_hard_above_90_mph_costs_speed(float speedMPH, float steering, float lossShare)
    {
        float[] wheel = new float[2];
        float[] damping = [10f, 0f];
        for (int i = 0; i < 2; i++)
        {
            using var scene = Quiet();
            scene.Car.m_steeringSpeedDampening = damping[i];
            scene.SetMotion(new Vector3(0f, 0f, speedMPH * VehicleMaths.MPH_TO_MS), speedMPH);
            scene.Controls.m_steering = steering;
            scene.Frames(1);
            wheel[i] = scene.Car.m_wheelSpeedMPH;
        }
        // At 140 mph and beyond, full steering costs m_steeringSpeedDampening × dt a step.
        Assert.Equal(lossShare * 10f * k_dt, wheel[1] - wheel[0], 4);
    }

    [Theory]
    [InlineData(1, 10f, 1f, 1f)]
    [InlineData(1, 10f, -1f, -1f)]
    [InlineData(0, -10f, 1f, -1f)]
    [InlineData(0, -10f, -1f, 1f)]
    public void Reverse_mirrors_the_steering(int gear, float speedMPH, float steering, float yawSign)
    {
        using var scene = Quiet();
        scene.Controls.m_gear = gear;
        scene.Frames(1);
        // Sliding a little sideways as well: in reverse that shows no slip angle.
        scene.SetMotion(new Vector3(1f, 0f, speedMPH * VehicleMaths.MPH_TO_MS), speedMPH);
        scene.Controls.m_steering = steering;
        scene.Frames(1);
        float yaw = Vector3.Dot(scene.Body.AngularVelocity, scene.Body.Up);
        Assert.Equal(yawSign, MathF.Sign(yaw));
        if (gear == 0)
        {
            Assert.Equal(0f, scene.Car.SlipAngle);
        }
        else
        {
            Assert.True(scene.Car.SlipAngle > 5f, "slip " + scene.Car.SlipAngle);
        }
    }

    [Fact]
    public void Gas_while_rolling_backwards_in_a_forward_gear_first_brings_the_wheels_to_rest()
    {
        using var scene = Quiet();
        scene.Car.m_longGripBias = 0f;
        scene.Car.m_latGripBias = 0f;
        scene.Car.m_gasLetOffToLatBias = 0f;
        scene.Car.m_speedToFriction.m_keyFrames.Clear();
        scene.Car.m_speedToFriction.m_keyFrames.Add(new RaceCar.FrictionCurve.KeyFrame(0f, 0f));
        scene.SetMotion(new Vector3(0f, 0f, -5f * VehicleMaths.MPH_TO_MS), -5f);
        scene.Controls.m_gas = 1f;
        scene.Frames(1);
        float engine = scene.Engine.WheelAcceleration;
        // 30 mph a second towards 0, then the engine's own push (doubled, as every wheel acceleration).
        Assert.Equal(-5f + 30f * k_dt + 2f * engine, scene.Car.m_wheelSpeedMPH, 3);
    }

    [Fact]
    public void Speed_reads_the_last_grounded_value_while_in_the_air()
    {
        using var scene = new CarScene();
        scene.Body.Position += new Vector3(0f, 30f, 0f);
        scene.Body.Velocity = new Vector3(0f, 0f, 40f);
        // The wheels report the ground they touched in the step before: the first step up there still counts as grounded.
        scene.Frames(1);
        float grounded = scene.Car.SpeedMPH;
        Assert.Equal(40f * VehicleMaths.MS_TO_MPH, grounded, 1);
        scene.Frames(10);
        Assert.False(scene.Car.IsGrounded);
        Assert.Equal(0, scene.Car.NumWheelsOnGround);
        Assert.True(scene.Body.Velocity.Y < -2f, "it falls");
        Assert.Equal(grounded, scene.Car.SpeedMPH);
    }
}
