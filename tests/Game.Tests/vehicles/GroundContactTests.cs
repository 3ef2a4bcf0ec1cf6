/*
 * Pins down how a race car turns wheel contact, steering and rolled distance into friction, drag,
 * drive flags and drawn wheel models. The curve tests feed a friction definition straight to Init
 * and read Evaluate, with no scene at all. The others build a disposable scene, change a wheel,
 * material or control, then step frames or call the car's update directly and read the results
 * from its wheels. Input has to be changed before the step, since the values asserted are the ones
 * that step leaves behind.
 */
using System.Numerics;
using Kerbside.Content.Vehicles;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Tests.Vehicles;

/// <summary>The wheels: the friction curve, the ground sampling's friction and drag, drive flags and the wheel models.</summary>
public sealed class GroundContactTests
{
    /// <summary>
    /// The keys are 10 at speed 0 and 30 at speed 100, so speed 50 lies halfway and gives 20.
    /// Speeds -10 and 150 fall outside the keys and take the nearest end's value, not an extension
    /// of the line.
    /// </summary>
    public static TheoryData<float, float> CurveCases => new()
    {
        { -10f, 10f },
        { 0f, 10f },
        { 50f, 20f },
        { 100f, 30f },
        { 150f, 30f },
    };

    [Theory]
    [MemberData(nameof(CurveCases))]
    public void The_friction_curve_runs_straight_between_its_keys_and_holds_its_ends(float speed, float friction)
    {
        var curve = new RaceCar.FrictionCurve();
        // Each friction key is a range over the upgrade position. Position 0 picks the low ends,
        // 10 and 30, so the high ends 20 and 50 must not show up in the results.
        curve.Init(new HandlingDefinition.FrictionDefinition
        {
            m_speed = [0f, 100f],
            m_friction = [new KV.FloatRange(10f, 20f), new KV.FloatRange(30f, 50f)],
        }, 0f);
        Assert.Equal(friction, curve.Evaluate(speed), 4);
    }

    [Fact]
    public void A_friction_curve_takes_its_keys_at_the_upgrade_position_and_only_while_both_lists_have_entries()
    {
        var curve = new RaceCar.FrictionCurve();
        // Position 0.5 takes the middle of each range: 10 to 20 gives 15 and 30 to 50 gives 40.
        // The third speed, 80, has no friction to pair with, so no key is made for it.
        curve.Init(new HandlingDefinition.FrictionDefinition
        {
            m_speed = [0f, 40f, 80f],
            m_friction = [new KV.FloatRange(10f, 20f), new KV.FloatRange(30f, 50f)],
        }, 0.5f);
        Assert.Equal([(0f, 15f), (40f, 40f)], curve.m_keyFrames.Select(k => (k.m_speed, k.m_friction)).ToArray());
        // One key left: a constant.
        curve.m_keyFrames.RemoveAt(1);
        Assert.Equal(15f, curve.Evaluate(-5f));
        Assert.Equal(15f, curve.Evaluate(500f));
    }

    /// <summary>
    /// With a road friction of 1 the expected values equal (1 + wheels down) / wheels down: four
    /// wheels give 5/4 = 1.25, three give 4/3 and one gives 2. The fewer wheels touch, the higher
    /// the figure.
    /// </summary>
    [Theory]
    [InlineData(4, 1.25f)]
    [InlineData(3, 4f / 3f)]
    [InlineData(2, 1.5f)]
    [InlineData(1, 2f)]
    public void The_ground_friction_counts_one_more_than_the_wheels_on_the_ground(int wheelsDown, float friction)
    {
        using var scene = new CarScene();
        var road = scene.Parts.Materials.GetDefinition(GroundMaterials.Road)!;
        road.m_friction = 1f;
        road.m_drag = 0.3f;
        var lifted = scene.Car.m_wheels.Skip(wheelsDown).ToList();
        // Contact positions are copied while the wheels still touch the road, because the last
        // assertion compares them with what the wheels report after being lifted.
        var lastContact = lifted.Select(w => w.ContactPosition).ToList();
        // Disabling the collider takes a wheel off the ground without moving the car. The frame
        // and the explicit UpdateWheels call then make the car sample its contacts again.
        foreach (var wheel in lifted) wheel.m_collider!.Enabled = false;
        scene.Frames(1);
        scene.Car.UpdateWheels();

        Assert.Equal(wheelsDown, scene.Car.NumWheelsOnGround);
        Assert.Equal(friction, scene.Car.m_groundFriction, 4);
        // The body's drag equals the road's 0.3 however many wheels are down, so unlike the
        // friction it does not shift with the wheel count.
        Assert.Equal(0.3f, scene.Body.Drag, 4);
        Assert.All(scene.Car.m_wheels.Take(wheelsDown), w => Assert.Same(road, w.GroundMaterial));
        // A wheel off the ground loses its ground material but keeps where it last touched.
        Assert.All(lifted, w => Assert.Null(w.GroundMaterial));
        Assert.Equal(lastContact, lifted.Select(w => w.ContactPosition).ToList());
    }

    [Fact]
    public void Ground_without_a_table_entry_still_carries_the_wheels_but_adds_no_grip()
    {
        using var scene = new CarScene();
        // With the road's entry gone the contact still counts but has no friction to add. What
        // remains is the extra one shared by four wheels, 1/4 = 0.25, against 1.25 when the road's
        // friction is 1.
        scene.Parts.Materials.m_materials.RemoveAll(m => m.m_material == GroundMaterials.Road);
        scene.Frames(1);
        scene.Car.UpdateWheels();
        Assert.Equal(4, scene.Car.NumWheelsOnGround);
        Assert.Equal(0.25f, scene.Car.m_groundFriction, 4);
    }

    [Theory]
    [InlineData(VehicleDefinition.eDriveType.RWD, new[] { false, false, true })]
    [InlineData(VehicleDefinition.eDriveType.FWD, new[] { true, false, false })]
    [InlineData(VehicleDefinition.eDriveType.AWD, new[] { true, true, true })]
    public void The_drive_type_drives_the_wheels_by_where_they_sit(VehicleDefinition.eDriveType drive, bool[] driven)
    {
        using var scene = new VehicleScene();
        // The handling entry's id has to match the definition's m_handlingId below. It gives no
        // handling values, as this test looks at the wheel flags and scales alone.
        scene.ReadTable("{\"handling\": {\"h\": {\"id\": \"h\"}}, \"handling_weights\": {\"stats\": {}}}");
        var car = scene.Car;
        // One wheel ahead of the centre, one exactly on it and one behind. The middle one pins the
        // boundary: z = 0 is driven by neither RWD nor FWD, only by AWD, yet it takes the front
        // scales.
        float[] z = [1.2f, 0f, -1.2f];
        foreach (float wz in z)
        {
            var model = new SceneObject("Wheel " + wz);
            model.Transform.SetParent(car.Transform, keepWorldPose: false);
            car.m_wheels.Add(new RaceCar.WheelData { m_model = model.Transform, OriginalPosition = new Vector3(0.8f, 0.3f, wz) });
        }
        var definition = new VehicleDefinition
        {
            m_defId = "test", m_handlingId = "h", m_driveType = drive,
            m_frontWheelSkidScale = 2f, m_frontWheeParticleScale = 3f, m_rearWheelSkidScale = 4f, m_rearWheeParticleScale = 5f,
        };
        car.InitHandling(definition, new int[6]);
        Assert.Equal(driven, car.m_wheels.Select(w => w.m_drive).ToArray());
        // Rear wheels (z below 0) take the rear scales, the rest the front ones.
        Assert.Equal([2f, 2f, 4f], car.m_wheels.Select(w => w.m_skidmarkScale).ToArray());
        Assert.Equal([3f, 3f, 5f], car.m_wheels.Select(w => w.m_particleScale).ToArray());
        Assert.Equal("test", car.m_definitionId);
    }

    /// <summary>
    /// A maximum of 50 at full lock shows 0.75 * 50 = 37.5, and at half lock to the other side
    /// -18.75. A maximum of 100 would show 75, so it stops at 60, with the same limit on both
    /// sides.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f, 37.5f)]
    [InlineData(50f, -0.5f, -18.75f)]
    [InlineData(100f, 1f, 60f)]
    [InlineData(100f, -1f, -60f)]
    public void The_front_wheels_show_three_quarters_of_the_steering_up_to_60_degrees(float maxSteering, float steering, float shown)
    {
        using var scene = new CarScene();
        scene.Car.m_speedToTurning.m_maxY = maxSteering;
        scene.Car.m_speedToTurning.m_minY = 0.7f * maxSteering;
        scene.Controls.m_steering = steering;
        scene.Frames(1);
        // The expected angles are for a car that is not drifting, so that condition is checked
        // before the wheels are.
        Assert.Equal(0f, scene.Car.m_driftScale, 3);
        foreach (var wheel in scene.Car.m_wheels)
        {
            // Wheels that do not steer must stay at 0, which is why the expected angle depends on
            // the wheel's own flag.
            Assert.InRange(wheel.m_collider!.SteerAngle - (wheel.m_steering ? shown : 0f), -0.01f, 0.01f);
        }
    }

    [Theory]
    [InlineData(0.3f, 0.1f)]
    [InlineData(0.05f, 0.05f)]
    [InlineData(-0.1f, -0.1f)]
    public void A_wheel_model_rises_at_most_a_tenth_of_a_metre_above_its_rest(float lift, float drawn)
    {
        using var scene = new CarScene();
        var wheel = scene.Car.m_wheels[0];
        var rest = wheel.OriginalPosition;
        // The suspension holds the wheel at its rest: moving the rest down by lift is the wheel lifting by it.
        wheel.OriginalPosition = rest - new Vector3(0f, lift, 0f);
        scene.Frames(1);
        var car = scene.Car.Transform;
        // The height is measured along the car's own up axis from the shifted rest position, so a
        // tilt of the body does not distort it. A lift of 0.3 must read 0.1, while 0.05 and -0.1
        // pass through unchanged.
        float height = Vector3.Dot(car.Up, wheel.m_model!.Position - car.Position) - wheel.OriginalPosition.Y;
        // The springs hold the wheel within a centimetre or so of its rest; above the cap it is drawn at the cap exactly.
        Assert.InRange(height, drawn - 0.02f, drawn == 0.1f ? drawn + 1e-4f : drawn + 0.02f);
        // And it keeps its distance from the centre line whatever the suspension does.
        Assert.Equal(wheel.OriginalPosition.X, Vector3.Dot(car.Right, wheel.m_model.Position - car.Position), 3);
    }

    [Fact]
    public void Wheels_spin_by_the_distance_rolled_and_report_their_rest_positions_in_the_world()
    {
        using var scene = new CarScene(drive: false);
        var car = scene.Car;
        float radius = car.m_wheels[0].m_collider!.Radius;
        // A wheel turns by distance / radius, so rolling pi times the radius is half a turn, or
        // 180 degrees.
        car.ManualUpdateWheels(MathF.PI * radius);
        Assert.All(car.m_wheels, w => Assert.Equal(180f, w.Rotation, 3));
        var positions = new List<Vector3>();
        car.GetWorldWheelPositions(positions);
        // Positions are compared in the order of m_wheels, so callers can match them to wheels by
        // index.
        Assert.Equal(car.m_wheels.Select(w => car.Transform.TransformPoint(w.OriginalPosition)), positions);
    }
    [Fact]
    public void Wheels_of_different_sizes_show_their_own_turns_and_roll_back_past_zero()
    {
        using var scene = new CarScene(drive: false);
        var car = scene.Car;
        float radius = car.m_wheels[0].m_collider!.Radius;
        // A wheel of twice the radius turns half as far over the same distance. This catches an
        // angle worked out once and shared between the wheels.
        car.m_wheels[3].m_collider!.Radius = 2f * radius;
        // Checks the stored angle and the model's actual rotation about its X axis together, so a
        // correct number that never reaches the model still fails.
        void Shows(float small, float big)
        {
            for (int i = 0; i < car.m_wheels.Count; i++)
            {
                float expected = i == 3 ? big : small;
                var wheel = car.m_wheels[i];
                Assert.Equal(expected, wheel.Rotation, 3);
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, expected * MathF.PI / 180f);
                Assert.True(Rotations.Angle(turn, wheel.m_model!.LocalRotation) < 0.01f, $"wheel {i} shows {wheel.m_model.LocalEulerAngles}");
            }
        }
        car.ManualUpdateWheels(MathF.PI * radius);
        Shows(180f, 90f);
        // A whole turn back for the small wheels: 180 - 360 = -180. The big one goes from 90 to 90
        // - 180 = -90.
        car.ManualUpdateWheels(-2f * MathF.PI * radius);
        Shows(-180f, -90f);
        car.ManualUpdateWheels(-0.5f * MathF.PI * radius);
        Shows(-270f, -135f);
        // Past a whole turn back the angle wraps, keeping its sign.
        car.ManualUpdateWheels(-MathF.PI * radius);
        // The small wheels reach -270 - 180 = -450, which wraps to -90. The big one reaches -135 -
        // 90 = -225, short of a whole turn, so it stays as it is.
        Shows(-90f, -225f);
    }
}
