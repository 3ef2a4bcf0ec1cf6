/*
 * Checks that the physics ends in the same bits when one scene is run twice. RunScene builds a
 * fresh world with a wavy road, a turned box, six mixed bodies and a driven car, steps it 1000
 * times and flattens the end state into floats. The test compares two such lists value by value.
 * The scene's inputs come from constants and loop counters, and must stay so for the comparison to
 * mean anything.
 */
using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

public class DeterminismTests
{
    private static List<float> RunScene()
    {
        var world = new PhysicsWorld();
        world.AddShape(new MeshShape(TriangleMesh.Grid(60f, 60f, 30, 30, (x, z) => 0.05f * MathF.Sin(x) * z)) { Name = "Road" });
        world.AddShape(new BoxShape(new Vector3(4f, 1f, 1f)) { LocalPosition = new Vector3(3f, 0.5f, 8f), LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f) });
        var bodies = new List<PhysicsBody>();
        for (int i = 0; i < 6; i++)
        {
            var b = new PhysicsBody(1f + i) { Position = new Vector3(0.1f * i, 1f + 1.1f * i, 0.05f * i), Rotation = Quaternion.CreateFromYawPitchRoll(0.1f * i, 0.05f * i, 0f) };
            // Bodies 0 and 3 become boxes, 1 and 4 spheres, 2 and 5 capsules lying along Z.
            PhysicsShape shape = (i % 3) switch
            {
                0 => new BoxShape(new Vector3(1f, 0.8f, 1.2f)),
                1 => new SphereShape(0.45f),
                _ => new CapsuleShape(0.3f, 1.2f) { Axis = 2 },
            };
            shape.AttachTo(b);
            world.AddBody(b);
            bodies.Add(b);
        }
        var car = new TestCar(world, new Vector3(-6f, 1.5f, -5f));
        bodies.Add(car.Body);
        for (int step = 0; step < 1000; step++)
        {
            foreach (var w in car.Body.Wheels)
            {
                w.MotorTorque = step < 500 ? 300f : -200f;
                w.SteerAngle = 15f * MathF.Sin(step * 0.01f);
            }
            if (step == 300)
            {
                // The push acts 1 m along X from the body's position, so its upward part also
                // spins the body about Z.
                bodies[0].AddImpulseAtPoint(new Vector3(3f, 2f, 0f), bodies[0].Position + Vector3.UnitX);
            }
            world.Step();
        }
        var state = new List<float>();
        foreach (var b in bodies)
        {
            // Thirteen floats a body, 91 in all with the car.
            state.AddRange([b.Position.X, b.Position.Y, b.Position.Z, b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W,
                b.Velocity.X, b.Velocity.Y, b.Velocity.Z, b.AngularVelocity.X, b.AngularVelocity.Y, b.AngularVelocity.Z]);
        }
        return state;
    }

    [Fact]
    public void Two_runs_of_a_thousand_steps_with_the_same_inputs_end_bit_identical()
    {
        var first = RunScene();
        var second = RunScene();
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
        {
            // Comparing bits tells 0 from -0, which == does not, but lets identical NaNs pass; the
            // finite check below catches those.
            Assert.True(BitConverter.SingleToInt32Bits(first[i]) == BitConverter.SingleToInt32Bits(second[i]), $"value {i} differs: {first[i]} vs {second[i]}");
            Assert.True(float.IsFinite(first[i]));
        }
    }
}
