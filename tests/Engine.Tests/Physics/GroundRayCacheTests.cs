using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>
/// The kept ground of a downward ray must answer as the ray does: along a drive over a flat box, onto a ramp mesh
/// that rises over it, under a low deck, and after the world changes under it.
/// </summary>
public class GroundRayCacheTests
{
    private static BoxCollider Box(string name, Vector3 centre, Vector3 size)
    {
        var box = new SceneObject(name);
        box.Transform.Position = centre;
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = size;
        return collider;
    }

    /// <summary>A ramp of two triangles from z = 10 (on the ground) to z = 30 (2 m up), 6 m wide, over the ground box.</summary>
    private static MeshCollider Ramp()
    {
        var ramp = new SceneObject("Ramp");
        var mesh = ramp.AddComponent<MeshCollider>();
        mesh.Mesh = new TriangleMesh(
            [new Vector3(-3f, 0f, 10f), new Vector3(3f, 0f, 10f), new Vector3(3f, 2f, 30f), new Vector3(-3f, 2f, 30f)],
            [0, 2, 1, 0, 3, 2]);
        return mesh;
    }

    private static void DriveAndCompare(ref GroundRayCache cache, float fromZ, float toZ, float x = 0f, float above = 2f, float length = 4f)
    {
        for (float z = fromZ; z <= toZ; z += 0.25f)
        {
            bool expected = PhysicsSystem.Raycast(new Vector3(x, GroundAt(z) + above, z), -Vector3.UnitY, out PhysicsHit hit, length);
            var origin = new Vector3(x, GroundAt(z) + above, z);
            Assert.Equal(expected, cache.Cast(origin, length, PhysicsSystem.DefaultQueryMask, out float y));
            if (expected)
            {
                Assert.Equal(origin.Y - hit.Distance, y, 3);
            }
        }
    }

    // Where the car would be: on the ramp from z = 10, on the ground before it.
    private static float GroundAt(float z) => z <= 10f ? 0f : MathF.Min(2f, (z - 10f) / 10f);

    [Fact]
    public void The_kept_ground_answers_as_the_ray_over_a_box_and_onto_a_ramp_that_rises_over_it()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        Ramp();
        host.Step();
        var cache = new GroundRayCache();
        DriveAndCompare(ref cache, -40f, 40f);
        // Beside the ramp the ground is the box's; a ray too short to reach it meets nothing.
        DriveAndCompare(ref cache, -40f, 40f, x: 5f);
        DriveAndCompare(ref cache, -40f, 40f, x: 5f, above: 3f, length: 2f);
    }

    [Fact]
    public void A_deck_low_over_the_ground_and_a_box_put_down_later_are_met_as_the_ray_meets_them()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        Box("Deck", new Vector3(0f, 1.5f, 20f), new Vector3(6f, 0.2f, 4f));
        host.Step();
        var cache = new GroundRayCache();
        for (float z = -10f; z <= 40f; z += 0.25f)
        {
            var origin = new Vector3(0f, 2f, z);
            Assert.True(PhysicsSystem.Raycast(origin, -Vector3.UnitY, out PhysicsHit hit, 4f));
            Assert.True(cache.Cast(origin, 4f, PhysicsSystem.DefaultQueryMask, out float y));
            Assert.Equal(origin.Y - hit.Distance, y, 3);
        }

        var origin0 = new Vector3(1f, 2f, -5f);
        Assert.True(cache.Cast(origin0, 4f, PhysicsSystem.DefaultQueryMask, out float before));
        Assert.Equal(0f, before, 3);
        // A block put down where the kept ground is: the next answer is the block's top, even before a step.
        Box("Block", new Vector3(1f, 0.5f, -5f), Vector3.One);
        Assert.True(cache.Cast(origin0, 4f, PhysicsSystem.DefaultQueryMask, out float after));
        Assert.Equal(1f, after, 3);
        Assert.Equal(true, cache.Peek(origin0, 4f, PhysicsSystem.DefaultQueryMask, out float peeked));
        Assert.Equal(1f, peeked, 3);
    }
}
