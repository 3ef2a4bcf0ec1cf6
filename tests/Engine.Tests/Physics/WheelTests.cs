/*
 * Checks the suspension wheels of a TestCar on flat ground: ride height, contact reports, drive,
 * steering and what happens without them. Tests that need a calm start place the car at its ride
 * height and run a second before acting. Wheel state such as IsGrounded and GroundHit is read
 * after stepping the world.
 */
using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

public class WheelTests
{
    [Theory]
    [InlineData(WheelCast.Ray)]
    [InlineData(WheelCast.Sphere)]
    public void A_four_wheel_body_settles_at_its_ride_height_and_stays_level(WheelCast cast)
    {
        var world = PhysicsScenes.WithGround();
        var car = new TestCar(world, new Vector3(0f, 1.2f, 0f), cast);

        PhysicsScenes.Run(world, 4f);

        // 0.35 radius + 0.3 travel − 0.07 spring compression (2452.5 N / 35000) gives about 0.58.
        Assert.Equal(TestCar.RideHeight(), car.Body.Position.Y, 2);
        var up = Vector3.Transform(Vector3.UnitY, car.Body.Rotation);
        // The y part of the turned up axis is the cosine of the lean, so this allows about 0.6
        // degrees.
        Assert.True(up.Y > 0.99995f, $"the body leans: up = {up}");
        Assert.True(car.Body.Velocity.Length() < 0.01f);
        foreach (var w in car.Body.Wheels)
        {
            Assert.True(w.IsGrounded);
            var hit = w.GroundHit!.Value;
            Assert.Equal("Ground", hit.Shape.Name);
            Assert.Equal(Vector3.UnitY, hit.Normal, new Vector3Comparer(1e-3f));
            Assert.Equal(0f, hit.Point.Y, 3);
            // Each wheel carries a quarter of the weight.
            Assert.InRange(hit.Force, TestCar.Mass * 9.81f / 4f * 0.99f, TestCar.Mass * 9.81f / 4f * 1.01f);
            w.GetWorldPose(out var centre, out _);
            Assert.Equal(TestCar.Radius, centre.Y, 2);
        }
    }

    [Fact]
    public void Wheels_off_the_ground_report_no_contact_and_hang_at_full_travel()
    {
        var world = PhysicsScenes.WithGround();
        var car = new TestCar(world, new Vector3(0f, 5f, 0f));
        world.Step();
        foreach (var w in car.Body.Wheels)
        {
            Assert.False(w.IsGrounded);
            Assert.Null(w.GroundHit);
            w.GetWorldPose(out var centre, out _);
            // Without a contact the spring is fully extended, so the wheel centre hangs the whole
            // 0.3 below its mount, which is level with the body's origin.
            Assert.Equal(car.Body.Position.Y - TestCar.Travel, centre.Y, 3);
        }
    }

    [Fact]
    public void Motor_torque_drives_the_body_and_steering_turns_the_wheel_pose()
    {
        var world = PhysicsScenes.WithGround(200f);
        var car = new TestCar(world, new Vector3(0f, TestCar.RideHeight(), 0f));
        PhysicsScenes.Run(world, 1f);
        foreach (var w in car.Body.Wheels)
        {
            w.MotorTorque = 350f; // 1000 N per wheel: 4 m/s² for the car
        }
        PhysicsScenes.Run(world, 1f);
        // Four wheels at 350 / 0.35 = 1000 N push 1000 kg at 4 m/s², so about 4 m/s after a
        // second; the range leaves more room below than above.
        Assert.InRange(car.Body.Velocity.Z, 3.6f, 4.2f);
        Assert.True(MathF.Abs(car.Body.Velocity.X) < 0.01f);

        var front = car.Body.Wheels[0];
        // The pose follows the steering angle without a step. Positive angles turn the wheel from
        // +z towards +x, hence Atan2 with X first.
        front.SteerAngle = 30f;
        front.GetWorldPose(out _, out var rotation);
        var heading = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.Equal(30f, MathF.Atan2(heading.X, heading.Z) * 180f / MathF.PI, 1);
    }

    [Fact]
    public void The_wheels_add_no_grip_of_their_own()
    {
        var world = PhysicsScenes.WithGround(200f);
        var car = new TestCar(world, new Vector3(0f, TestCar.RideHeight(), 0f));
        PhysicsScenes.Run(world, 1f);
        // A sideways shove keeps its speed: only the game's driving model takes it away.
        car.Body.AddVelocityChange(new Vector3(5f, 0f, 0f));
        PhysicsScenes.Run(world, 0.5f);
        Assert.Equal(5f, car.Body.Velocity.X, 1);
    }

    [Fact]
    public void Disabled_wheels_let_the_body_drop()
    {
        var world = PhysicsScenes.WithGround();
        var car = new TestCar(world, new Vector3(0f, TestCar.RideHeight(), 0f));
        foreach (var w in car.Body.Wheels)
        {
            w.Enabled = false;
        }
        PhysicsScenes.Run(world, 1f);
        // With no wheels to hold it up the body lies on its own box, which is 0.5 high, so its
        // centre rests at 0.25.
        Assert.Equal(0.25f, car.Body.Position.Y, 2);
        Assert.All(car.Body.Wheels, w => Assert.False(w.IsGrounded));
    }
}
