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
    private static MeshCollider Mesh(string name, Vector3[] vertices, int[] indices)
    {
        var o = new SceneObject(name);
        var mesh = o.AddComponent<MeshCollider>();
        mesh.Mesh = new TriangleMesh(vertices, indices);
        return mesh;
    }

    [Fact]
    public void A_kerb_beside_the_road_and_a_mesh_spread_over_the_city_leave_the_road_kept_but_a_post_on_it_is_met()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        // The road (8 m wide, two long triangles) and, in the same mesh, a raised kerb along its right edge with its
        // upright face standing on the road's edge; a floor half a metre under it all.
        Mesh("Street",
            [new(-4f, 0f, -50f), new(4f, 0f, -50f), new(4f, 0f, 50f), new(-4f, 0f, 50f),
             new(4f, 0f, -50f), new(4f, 0.15f, -50f), new(4f, 0.15f, 50f), new(4f, 0f, 50f),
             new(6f, 0.15f, -50f), new(6f, 0.15f, 50f)],
            [0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6, 5, 9, 8, 5, 6, 9]);
        Mesh("Floor", [new(-100f, -0.5f, -100f), new(100f, -0.5f, -100f), new(100f, -0.5f, 100f), new(-100f, -0.5f, 100f)], [0, 2, 1, 0, 3, 2]);
        // The chunk's props in one mesh that spreads far: a low post standing on the road and a box far off.
        var props = new List<Vector3>();
        var indices = new List<int>();
        AddBox(props, indices, new Vector3(2f, 0.5f, 20f), new Vector3(0.3f, 1f, 0.3f));
        AddBox(props, indices, new Vector3(90f, 0.5f, 90f), Vector3.One);
        Mesh("Props", [.. props], [.. indices]);
        host.Step();

        var cache = new GroundRayCache();
        int mask = PhysicsSystem.DefaultQueryMask;
        Assert.True(cache.Cast(new Vector3(1f, 2f, -10f), 4f, mask, out float y));
        Assert.Equal(0f, y, 3);
        // Elsewhere on the same face the kept ground answers without a cast: the kerb is beside it, the floor below it.
        Assert.Equal(true, cache.Peek(new Vector3(2f, 2f, -5f), 4f, mask, out float peeked));
        Assert.Equal(0f, peeked, 3);

        // Along the road and over the post, every answer is the ray's.
        for (float z = -20f; z <= 30f; z += 0.25f)
        {
            foreach (float x in (ReadOnlySpan<float>)[1f, 2f, 3.9f])
            {
                var origin = new Vector3(x, 2f, z);
                Assert.True(PhysicsSystem.Raycast(origin, -Vector3.UnitY, out PhysicsHit hit, 4f));
                Assert.True(cache.Cast(origin, 4f, mask, out float got));
                Assert.Equal(origin.Y - hit.Distance, got, 3);
            }
        }
    }

    [Fact]
    public void Over_a_street_with_raised_islands_one_cast_keeps_the_ground_around_it_and_every_answer_is_the_rays()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        // The street's ground is one big box; on it, in one mesh, a kerbed island, a kerb turned 30 degrees and a low
        // ramp-like step; a sign's board hangs 2.8 m over the street.
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
        var kerbs = new List<Vector3>();
        var indices = new List<int>();
        AddBox(kerbs, indices, new Vector3(3f, 0.075f, 2f), new Vector3(2.5f, 0.15f, 4f));
        int turned = kerbs.Count;
        AddBox(kerbs, indices, new Vector3(-4f, 0.1f, -3f), new Vector3(0.5f, 0.2f, 5f));
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f);
        for (int i = turned; i < kerbs.Count; i++)
        {
            kerbs[i] = new Vector3(-4f, 0.1f, -3f) + Vector3.Transform(kerbs[i] - new Vector3(-4f, 0.1f, -3f), turn);
        }
        Mesh("Kerbs", [.. kerbs], [.. indices]);
        Box("Sign board", new Vector3(0f, 3.3f, -5f), new Vector3(3f, 1f, 0.1f));
        host.Step();

        var cache = new GroundRayCache();
        int mask = PhysicsSystem.DefaultQueryMask;
        Assert.True(cache.Cast(new Vector3(0f, 2f, 0f), 4f, mask, out float first));
        Assert.Equal(0f, first, 3);
        // Off the kerbs' edges every point of the street and the islands is answered from the kept ground.
        var onTurned = new Vector3(-4f, 0f, -3f) + Vector3.Transform(new Vector3(0.1f, 0f, 1.5f), turn);
        foreach (var (x, z, y) in (ReadOnlySpan<(float, float, float)>)[(1f, 1f, 0f), (3.5f, 1f, 0.15f), (-5f, 5f, 0f), (onTurned.X, onTurned.Z, 0.2f), (0f, -5f, 0f)])
        {
            Assert.Equal(true, cache.Peek(new Vector3(x, 2f, z), 4f, mask, out float peeked));
            Assert.Equal(y, peeked, 3);
        }
        // Everywhere around, from both sides of the kerbs' tops and under the board, the answer is the ray's.
        for (float z = -12f; z <= 12f; z += 0.37f)
        {
            for (float x = -12f; x <= 12f; x += 0.41f)
            {
                foreach (float above in (ReadOnlySpan<float>)[0.1f, 2f, 3f])
                {
                    var origin = new Vector3(x, above, z);
                    bool expected = PhysicsSystem.Raycast(origin, -Vector3.UnitY, out PhysicsHit hit, 4f);
                    Assert.Equal(expected, cache.Cast(origin, 4f, mask, out float got));
                    if (expected)
                    {
                        Assert.Equal(origin.Y - hit.Distance, got, 3);
                    }
                }
            }
        }
    }

    private static void AddBox(List<Vector3> vertices, List<int> indices, Vector3 centre, Vector3 size)
    {
        int first = vertices.Count;
        var h = size / 2f;
        for (int i = 0; i < 8; i++)
        {
            vertices.Add(centre + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
        }
        int[] faces = [0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3];
        foreach (int f in faces)
        {
            indices.Add(first + f);
        }
    }
}
