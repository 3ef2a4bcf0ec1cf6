/*
 * Builds the ground, crates and a car from scene objects and components rather than from bare
 * bodies and shapes. Each method returns the component a test works with, and its scene object
 * carries the position. No world is passed in or stepped here.
 */
using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>Scene objects with physics components, for the component tests.</summary>
internal static class SceneBuilder
{
    public static BoxCollider Ground(float size = 60f, PhysicsMaterial? material = null)
    {
        var o = new SceneObject("Ground");
        // Half the one-unit thickness below zero, which puts the top face at y = 0.
        o.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        box.Material = material;
        return box;
    }

    public static Rigidbody Crate(string name, Vector3 position, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>();
        var body = o.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    /// <summary>A 1000 kg box on four wheels: root with the body, child "Collision" with the box, four wheel children.</summary>
    public static Rigidbody Car(Vector3 position, float spring = 35000f)
    {
        var root = new SceneObject("Car");
        root.Transform.Position = position;
        var collision = new SceneObject("Collision");
        collision.Transform.SetParent(root.Transform, false);
        var box = collision.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 0.5f, 4f);
        // Positions, radius, travel and damper equal those in TestCar, so its RideHeight also fits
        // this car at the default spring: each wheel bears 2452.5 N and gives way by about 0.07 m.
        foreach (var (name, x, z) in new[] { ("FL", -0.8f, 1.4f), ("FR", 0.8f, 1.4f), ("RL", -0.8f, -1.4f), ("RR", 0.8f, -1.4f) })
        {
            var w = new SceneObject(name);
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, 0f, z);
            var wheel = w.AddComponent<WheelCollider>();
            wheel.Radius = 0.35f;
            wheel.SuspensionDistance = 0.3f;
            wheel.Spring = spring;
            wheel.Damper = 4500f;
        }
        // Added last, when the collider and the wheels already hang below the root.
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1000f;
        return body;
    }
}
