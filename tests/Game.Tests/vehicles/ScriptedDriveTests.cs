namespace Kerbside.Game.Tests.Vehicles;

using Engine = global::Engine;

public sealed class ScriptedDriveTests
{
    [Fact]
    public void A_drive_launches_shifts_up_through_the_gears_and_brakes_into_reverse()
    {
        using var scene = new VehicleScene(VehicleScene.ThreeGears);
        var hud = new DrivingHud(scene);
        var changes = new List<(int Gear, float Speed)>();
        int lastGear = scene.Controls.m_gear;
        void Drive(float speed)
        {
            scene.Car.SetLongSpeedMPH(speed);
            scene.Frames(1);
            if (scene.Controls.m_gear != lastGear)
            {
                lastGear = scene.Controls.m_gear;
                changes.Add((lastGear, speed));
            }
        }
        scene.Seconds(0.5f);

        // Launch: a gear-up press at standstill, revs built on the gas, released inside the boost window.
        DrivingHud.Tap(scene, hud.GearUp);
        Assert.True(scene.Car.IsLaunching && scene.Car.IsManualLaunch);
        DrivingHud.Hold(hud.Gas);
        Assert.True(scene.Host.StepUntil(() => scene.Engine.Revs >= 0.6f));
        DrivingHud.Tap(scene, hud.GearUp);
        scene.Frames(1);
        Assert.False(scene.Car.IsLaunching);
        Assert.Equal(Engine.eGearChangelevel.BEST, scene.Engine.GearChangeLevel);

        // Up-shifts on the gas, 1 mph a frame to 80 mph, then a cruise.
        for (int speed = 1; speed <= 80; speed++)
        {
            Drive(speed);
        }
        for (int i = 0; i < 150; i++)
        {
            Drive(80f);
        }

        // Off the gas and on the brake, 1 mph every other frame, to a stop and beyond a quarter second.
        DrivingHud.Release(hud.Gas);
        DrivingHud.Hold(hud.Brake);
        for (int speed = 79; speed >= 0; speed--)
        {
            Drive(speed);
            Drive(speed);
        }
        for (int i = 0; i < 20; i++)
        {
            Drive(0f);
        }

        // Outside a race the player does not shift by hand, so the gearbox shifts up at each optimum:
        // 1 → 2 above 40 mph, 2 → 3 above second gear's (about 67.95); down below each gear's down-shift speed; reverse at rest.
        Assert.False(hud.Controls.m_autoGears.EnableGearChages);
        float secondUp = scene.Engine.m_gears[2].OptimumGearChangeMPH;
        float thirdDown = scene.Engine.m_gears[3].AutoChangeDownSpeedMPH;
        Assert.InRange(secondUp, 67.9f, 68f);
        Assert.Equal(
            new[] { (2, 41f), (3, MathF.Floor(secondUp) + 1f), (2, MathF.Ceiling(thirdDown) - 1f), (1, 32f), (0, 0f) },
            changes.ToArray());
        Assert.Equal((1f, 0f), (scene.Controls.m_gas, scene.Controls.m_brake));
    }
}
