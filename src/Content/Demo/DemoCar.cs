/*
 * Build assembles the scene in one call: ground, walls, ramp, car and a line of help text. The
 * car's root object carries the driver and the rigid body, with the shell and four wheel mounts as
 * children. Each wheel is handed to the driver, which then sets its torque and steering from the
 * keys and poses its model.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Content.Demo;

/// <summary>
/// The physics demo of the engine scene: a box-and-four-wheels car on its suspension, driven with the arrow keys
/// (up and down for torque, left and right to steer), and a ramp to drive over.
/// </summary>
public static class DemoCar
{
    /// <summary>
    /// Offsets from the car's origin, front at +Z. The driver's yaw formula divides by 2.6, the
    /// axle distance here (1.3 + 1.3), so change both together.
    /// </summary>
    private static readonly (string Name, float X, float Z, bool Steers)[] s_wheels =
    [
        ("Wheel FL", -0.8f, 1.3f, true),
        ("Wheel FR", 0.8f, 1.3f, true),
        ("Wheel RL", -0.8f, -1.3f, false),
        ("Wheel RR", 0.8f, -1.3f, false),
    ];

    public static void Build()
    {
        var ground = new SceneObject("Demo Ground");
        // Half the thickness below zero puts the top surface at y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);

        // A low wall round the grid keeps the car on the ground it can see.
        foreach (var (name, position, size) in new[]
        {
            ("Wall North", new Vector3(0f, 0.6f, 10.15f), new Vector3(20.6f, 1.2f, 0.3f)),
            ("Wall South", new Vector3(0f, 0.6f, -10.15f), new Vector3(20.6f, 1.2f, 0.3f)),
            ("Wall East", new Vector3(10.15f, 0.6f, 0f), new Vector3(0.3f, 1.2f, 20f)),
            ("Wall West", new Vector3(-10.15f, 0.6f, 0f), new Vector3(0.3f, 1.2f, 20f)),
        })
        {
            var wall = new SceneObject(name);
            // Inner faces land at 10.15 - 0.15 = 10, the edge of the ground.
            wall.Transform.Position = position;
            wall.Transform.LocalScale = size;
            wall.AddComponent<BoxCollider>();
            var look = wall.AddComponent<MeshRenderer>();
            look.Shape = PrimitiveShape.Box;
            look.Colour = new Colour(0.6f, 0.6f, 0.55f);
        }

        var ramp = new SceneObject("Ramp");
        ramp.Transform.Position = new Vector3(-4f, 0.35f, 1f);
        // The negative angle lifts the +Z end. The near end drops by 2.5 × sin 12° = 0.52, which
        // puts its top edge about 0.02 below the ground, so the car meets no step.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -12f * MathF.PI / 180f);
        ramp.Transform.LocalScale = new Vector3(3f, 0.3f, 5f);
        ramp.AddComponent<BoxCollider>();
        var rampLook = ramp.AddComponent<MeshRenderer>();
        rampLook.Shape = PrimitiveShape.Box;
        rampLook.Colour = new Colour(0.45f, 0.5f, 0.7f);

        var car = new SceneObject("Demo Car");
        car.Transform.Position = new Vector3(-4f, 0.8f, -6f);
        var shell = new SceneObject("Body");
        shell.Transform.SetParent(car.Transform, keepWorldPose: false);
        shell.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
        // Scaling the shell rather than the car root leaves the wheel mounts' offsets unstretched.
        shell.Transform.LocalScale = new Vector3(1.6f, 0.5f, 3.6f);
        shell.AddComponent<BoxCollider>();
        var paint = shell.AddComponent<MeshRenderer>();
        paint.Shape = PrimitiveShape.Box;
        paint.Colour = new Colour(0.2f, 0.7f, 0.3f);

        var driver = car.AddComponent<DemoCarDriver>();
        foreach (var (name, x, z, steers) in s_wheels)
        {
            var mount = new SceneObject(name);
            mount.Transform.SetParent(car.Transform, keepWorldPose: false);
            mount.Transform.LocalPosition = new Vector3(x, 0f, z);
            var wheel = mount.AddComponent<WheelCollider>();
            // The driver's OnFrame uses the same 0.35 to turn speed into spin, and the model's 0.7
            // scale is twice it; keep all three in step.
            wheel.Radius = 0.35f;
            wheel.SuspensionDistance = 0.3f;
            wheel.Spring = 30000f;
            wheel.Damper = 4000f;
            // Left without a parent because the driver writes its world pose every frame.
            var model = new SceneObject(name + " Model");
            var tyre = model.AddComponent<MeshRenderer>();
            tyre.Shape = PrimitiveShape.Cylinder;
            tyre.Colour = new Colour(0.1f, 0.1f, 0.1f);
            model.Transform.LocalScale = new Vector3(0.7f, 0.25f, 0.7f);
            driver.AddWheel(wheel, model.Transform, steers);
        }
        var hint = new SceneObject("Demo Car Hint");
        var text = hint.AddComponent<ScreenText>();
        text.Text = "Arrow keys: drive the green car";
        text.Position = new Vector2(12f, 64f);
        text.FontSize = 20;
        text.Colour = Colour.White;

        // The driver is added before this body, so its OnPhysicsStep looks for the body again if
        // OnCreated found none.
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1000f;
        // Sits 0.25 below the shell's centre, which makes the car less apt to roll over.
        body.CentreOfMass = new Vector3(0f, -0.1f, 0f);
        body.Interpolate = true;
    }
}
