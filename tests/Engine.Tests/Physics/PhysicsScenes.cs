/*
 * Builds worlds with a ground slab and boxes for the physics tests, then steps them for a given
 * time. Tests add everything first and then call Run, which drives the world in fixed steps only.
 */
using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>Small worlds the physics tests build on.</summary>
internal static class PhysicsScenes
{
    public static PhysicsWorld WithGround(float size = 40f)
    {
        var world = new PhysicsWorld();
        // One unit thick and centred at y = -0.5, so the top face lies at y = 0 and heights read
        // as clearance.
        var ground = new BoxShape(new Vector3(size, 1f, size)) { Name = "Ground", LocalPosition = new Vector3(0f, -0.5f, 0f) };
        world.AddShape(ground);
        return world;
    }

    public static PhysicsBody Box(PhysicsWorld world, Vector3 position, Vector3 size, float mass = 1f, PhysicsMaterial? material = null, string name = "Box")
    {
        var body = new PhysicsBody(mass) { Name = name, Position = position };
        var shape = new BoxShape(size) { Name = name, Material = material };
        shape.AttachTo(body);
        world.AddBody(body);
        return body;
    }

    public static void Run(PhysicsWorld world, float seconds)
    {
        // Rounds because a float quotient just under a whole number would lose a step if cut off;
        // 2 s at 0.02 s gives 100 steps.
        int steps = (int)MathF.Round(seconds / world.FixedStep);
        for (int i = 0; i < steps; i++)
        {
            world.Step();
        }
    }
}
