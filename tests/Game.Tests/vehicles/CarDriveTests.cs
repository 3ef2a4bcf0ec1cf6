/*
 * Checks on a full CarScene that the car stands on four wheels after settling, then gains speed
 * along the road without leaving it.
 */
using System.Numerics;
using Kerbside.Content.Vehicles;
using Kerbside.Engine;

namespace Kerbside.Game.Tests.Vehicles;

public sealed class CarDriveTests
{
    [Fact]
    public void A_car_settles_on_its_wheels_at_the_spawn_point_and_drives_up_the_road()
    {
        using var scene = new CarScene();
        var car = scene.Car;
        Assert.Equal(4, car.NumWheelsOnGround);
        Assert.True(car.IsGrounded);
        Assert.InRange(car.Transform.Position.Y, -0.1f, 0.1f);
        scene.Controls.m_gas = 1f;
        // 250 frames of 0.02 s make five seconds of full gas with no steering.
        scene.Frames(250);
        Assert.True(scene.ForwardMPH > 30f, "speed " + scene.ForwardMPH);
        Assert.InRange(car.Transform.Position.X, -DriveTestScene.RoadHalfWidth, DriveTestScene.RoadHalfWidth);
        Assert.True(car.Transform.Position.Z > 40f, "z " + car.Transform.Position.Z);
    }
}
