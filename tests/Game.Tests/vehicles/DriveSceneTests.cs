using Kerbside.Content.Vehicles;
using Kerbside.Engine;

namespace Kerbside.Game.Tests.Vehicles;

public sealed class DriveSceneTests
{
    [Fact]
    public void The_desktop_drive_scene_drives_the_tutorial_car_with_the_arrow_keys()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        Time.FixedDeltaTime = 0.02f;
        using var cars = VehicleTemplates.Register();
        using var engines = Kerbside.Content.Audio.EngineSoundTemplates.Register();
        using var characters = Kerbside.Content.Characters.CharacterTemplates.Register();
        using var scene = SceneManager.Register(DriveScene.Name, DriveScene.Build);
        SceneManager.LoadNow(DriveScene.Name);
        host.Step(5);
        var car = SceneObject.FindFirst<RaceCar>()!;
        Assert.Equal("hatch_d", car.m_definitionId);
        Assert.True(car.IsParked);
        var start = car.Transform.Position;

        // Up: the car leaves its parked state and accelerates up the road; the gearbox shifts on its own.
        host.Input.Press(Key.Up);
        host.Step(250);
        Assert.False(car.IsParked);
        Assert.True(car.GetLongSpeedMPHFloat() > 40f, "speed " + car.GetLongSpeedMPHFloat());
        Assert.True(car.GetEngine()!.Gear >= 2);
        Assert.NotNull(car.GetComponent<VehicleAudio>()!.m_soundEngine);

        // Right: it turns right (towards +x).
        float x = car.Transform.Position.X;
        host.Input.Press(Key.Right);
        host.Step(40);
        host.Input.Release(Key.Right);
        Assert.True(car.Transform.Position.X > x + 0.5f);

        // Down: it brakes to a stop, and held at rest it reverses.
        host.Input.Release(Key.Up);
        host.Input.Press(Key.Down);
        host.Step(300);
        Assert.Equal(0, car.GetControls()!.m_gear);
        Assert.True(car.GetLongSpeedMPHFloat() < -1f, "reversing at " + car.GetLongSpeedMPHFloat());
        Assert.True(car.Transform.Position.Z - start.Z > 30f);
    }
}
