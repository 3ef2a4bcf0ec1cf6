/*
 * Drives a car through 10,000 scripted steps and checks after each one that its motion and drive
 * state are still finite numbers. The steps form four identical cycles of 2,500, each starting
 * with a reset to the spawn point, followed by a run into the wall, reverse, hard turns with the
 * handbrake, braking and a stretch without input. Controls are written first, then one frame is
 * stepped, then the state is read. Totals for distance and collisions, kept over the whole run,
 * prove at the end that the wall was really reached.
 */
using System.Numerics;
using Kerbside.Content.Vehicles;
using Kerbside.Engine;

namespace Kerbside.Game.Tests.Vehicles;

public sealed class LongDriveTests
{
    [Theory]
    [InlineData("drifter_b")]
    [InlineData("hyper_s")]
    public void Ten_thousand_steps_of_gas_brakes_steering_reverse_and_a_wall_stay_finite(string defId)
    {
        using var scene = new CarScene(defId);
        var car = scene.Car;
        var controls = scene.Controls;
        var spawn = car.Transform.Position;
        int wallHits = 0;
        float lastHit = 0f;
        float furthest = 0f;
        for (int i = 0; i < 10000; i++)
        {
            // The position within the cycle picks the controls: 0 to 1499 forwards, 1500 to 1699
            // reverse, 1700 to 1999 weaving, 2000 to 2299 braking, and from 2300 on no input at
            // all.
            int phase = i % 2500;
            if (phase == 0)
            {
                // The world coordinator's reset: back to the spawn point, at rest.
                car.Transform.Position = spawn;
                car.Transform.Rotation = Quaternion.Identity;
                scene.SetMotion(Vector3.Zero, 0f);
                scene.Body.AngularVelocity = Vector3.Zero;
                car.RequiresReset = false;
            }
            var t = car.Transform;
            // Heading in degrees from the +Z axis, the direction of the road; 57.29578 is 180 /
            // pi.
            float heading = MathF.Atan2(t.Forward.X, t.Forward.Z) * 57.29578f;
            float speed = car.GetLongSpeedMPHFloat();
            // Cleared on each step so that a phase sets just the controls it needs and nothing
            // carries over from the one before.
            controls.m_gas = controls.m_brake = controls.m_handbrake = 0f;
            controls.m_steering = 0f;
            if (phase < 1500)
            {
                // Flat out up the road into the wall, holding the lane.
                controls.m_gas = 1f;
                // One gear for each 35 mph: standstill gives 1, 40 mph gives 2 and 80 mph gives 3,
                // held within the engine's forward gears.
                controls.m_gear = Math.Clamp(1 + (int)(speed / 35f), 1, scene.Engine.MaxGear);
                // Steers back towards the spawn's X and against the heading: 1 m off line asks for
                // 0.1, as do 2 degrees of heading. The limit of 0.3 keeps the correction gentle.
                controls.m_steering = Math.Clamp(0.1f * (spawn.X - t.Position.X) - 0.05f * heading, -0.3f, 0.3f);
            }
            else if (phase < 1700)
            {
                controls.m_gear = 0;
                controls.m_gas = 1f;
                controls.m_steering = MathF.Sin(i * 0.05f);
            }
            else if (phase < 2000)
            {
                controls.m_gear = 1;
                controls.m_gas = 1f;
                controls.m_steering = MathF.Sign(MathF.Sin(i * 0.02f));
                // Pulled for 40 steps out of every 120, so the car goes in and out of handbrake
                // slides within the phase.
                controls.m_handbrake = (i / 40) % 3 == 0 ? 1f : 0f;
            }
            else if (phase < 2300)
            {
                controls.m_brake = 1f;
                controls.m_steering = 0.5f;
            }
            scene.Frames(1);

            // A changed collision time counts as one hit, however many contacts that step had. The
            // final check wants at least four, the number of runs at the wall.
            if (car.LastCollisionTime != lastHit)
            {
                lastHit = car.LastCollisionTime;
                wallHits++;
            }
            var v = scene.Body.Velocity;
            var w = scene.Body.AngularVelocity;
            var p = car.Transform.Position;
            furthest = MathF.Max(furthest, p.Z);
            Assert.True(Finite(v) && Finite(w) && Finite(p), $"step {i}: v {v}, w {w}, p {p}");
            Assert.True(float.IsFinite(car.m_wheelSpeedMPH) && float.IsFinite(car.SlipAngle) && float.IsFinite(car.SpeedMPH)
                && float.IsFinite(car.m_gasSteerStrain) && float.IsFinite(car.m_driftScale) && float.IsFinite(scene.Engine.Revs), $"step {i}: car state");
            // Catches a runaway speed that is still a finite number and would pass the checks
            // above.
            Assert.True(v.Length() < 150f, $"step {i}: {v.Length()} m/s");
        }
        // The nose reached the wall across the road's end: the wall stopped the car there.
        Assert.InRange(furthest, DriveTestScene.WallZ - 4f, DriveTestScene.WallZ);
        Assert.True(wallHits >= 4, $"the car met something {wallHits} times");
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
