/*
 * Checks rays, line casts, sphere casts and overlap tests against a fixed scene whose distances
 * can be worked out by hand. Most tests build their own copy through KnownScene and look along +z
 * from s_eye, so a hit lies at a shape's centre distance less its half size: 4.5 for the wall, 9.5
 * for the gate, 14.5 for the ball. Nothing is stepped; queries run on shapes as soon as they are
 * added. The mesh test builds a sloped grid instead.
 */
using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

public class QueryTests
{
    // Along +z from (0, 1, 0): a wall box at 5, a trigger ball at 10, a solid ball at 15; ground below.
    private static (PhysicsWorld World, BoxShape Ground, BoxShape Wall, SphereShape Trigger, SphereShape Ball) KnownScene()
    {
        var world = PhysicsScenes.WithGround();
        // WithGround adds the slab before anything else, so index 0 is the ground; adding another
        // shape ahead of it there would break this cast.
        var ground = (BoxShape)world.Shapes[0];
        var wall = new BoxShape(Vector3.One) { Name = "Wall", LocalPosition = new Vector3(0f, 1f, 5f), Layer = TestLayers.Wall };
        var trigger = new SphereShape(0.5f) { Name = "Gate", LocalPosition = new Vector3(0f, 1f, 10f), Layer = TestLayers.Gate, IsTrigger = true };
        var ball = new SphereShape(0.5f) { Name = "Ball", LocalPosition = new Vector3(0f, 1f, 15f), Layer = TestLayers.Props };
        world.AddShape(wall);
        world.AddShape(trigger);
        world.AddShape(ball);
        return (world, ground, wall, trigger, ball);
    }

    /// <summary>
    /// Height 1 matches the centres of wall, gate and ball, so a ray along +z meets them head on
    /// and clears the ground.
    /// </summary>
    private static readonly Vector3 s_eye = new(0f, 1f, 0f);

    [Fact]
    public void A_ray_reports_the_nearest_solid_shape_with_point_normal_and_distance()
    {
        var (world, _, wall, _, _) = KnownScene();
        Assert.True(world.Raycast(s_eye, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.Shape);
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0f, 1f, 4.5f), hit.Point, new Vector3Comparer(1e-4f));
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vector3Comparer(1e-4f));

        // The wall's near face is at 4.5, so a reach of 4 ends half a metre short and nothing is
        // reported.
        Assert.False(world.Raycast(s_eye, Vector3.UnitZ, out _, maxDistance: 4f));
    }

    [Theory]
    [InlineData(TriggerHits.Ignore, "Ball", 14.5f)]
    [InlineData(TriggerHits.Include, "Gate", 9.5f)]
    public void Layer_masks_skip_layers_and_trigger_handling_decides_about_triggers(TriggerHits triggers, string expected, float distance)
    {
        var (world, _, _, _, _) = KnownScene();
        // Clearing the wall's bit takes the nearest shape out of the way, leaving the trigger flag
        // alone to decide between the gate at 9.5 and the ball at 14.5.
        uint mask = PhysicsWorld.DefaultQueryMask & ~TestLayers.Mask(TestLayers.Wall);
        Assert.True(world.Raycast(s_eye, Vector3.UnitZ, out var hit, 100f, mask, triggers));
        Assert.Equal(expected, hit.Shape.Name);
        Assert.Equal(distance, hit.Distance, 4);
    }

    [Fact]
    public void Ray_all_lists_every_hit_nearest_first()
    {
        var (world, _, _, _, _) = KnownScene();
        var hits = world.RaycastAll(s_eye, Vector3.UnitZ, 100f, triggers: TriggerHits.Include);
        Assert.Equal(["Wall", "Gate", "Ball"], hits.Select(h => h.Shape.Name));

        // With no trigger argument the query follows this world setting, so the gate drops out of
        // the list.
        world.QueriesHitTriggers = false;
        Assert.Equal(["Wall", "Ball"], world.RaycastAll(s_eye, Vector3.UnitZ, 100f).Select(h => h.Shape.Name));
    }

    [Fact]
    public void A_line_cast_stops_at_its_end_point()
    {
        var (world, _, wall, _, _) = KnownScene();
        // The two end points straddle the wall's face at z = 4.5: 4.4 stops before it, 4.6 just
        // inside.
        Assert.False(world.Linecast(s_eye, new Vector3(0f, 1f, 4.4f), out _));
        Assert.True(world.Linecast(s_eye, new Vector3(0f, 1f, 4.6f), out var hit));
        Assert.Same(wall, hit.Shape);
    }

    [Fact]
    public void A_sphere_cast_hits_where_the_sphere_first_touches()
    {
        var (world, ground, wall, _, _) = KnownScene();
        Assert.True(world.SphereCast(new Vector3(0f, 5f, 0f), 0.5f, -Vector3.UnitY, out var down));
        Assert.Same(ground, down.Shape);
        // Distance is how far the sphere's centre travels: from y = 5 down to 0.5, where its
        // underside touches the ground. The point is on the surface, not at the centre.
        Assert.Equal(4.5f, down.Distance, 3);
        Assert.Equal(Vector3.Zero, down.Point, new Vector3Comparer(1e-3f));
        Assert.Equal(Vector3.UnitY, down.Normal, new Vector3Comparer(1e-3f));

        // Passing 0.8 m beside the wall's edge: a ray misses, a 1 m sphere meets the edge.
        var beside = new Vector3(1.3f, 1f, 0f);
        Assert.False(world.Raycast(beside, Vector3.UnitZ, out _, 20f, TestLayers.Mask(TestLayers.Wall)));
        Assert.True(world.SphereCast(beside, 1f, Vector3.UnitZ, out var edge, 20f, TestLayers.Mask(TestLayers.Wall)));
        Assert.Same(wall, edge.Shape);
        // The wall's edge is at x = 0.5, 0.8 m from the path at x = 1.3. A sphere of radius 1
        // touches it when its centre is √(1 − 0.64) = 0.6 m before the face, so at 4.5 − 0.6 =
        // 3.9.
        Assert.Equal(5f - 0.5f - MathF.Sqrt(1f - 0.8f * 0.8f), edge.Distance, 3);
    }

    [Fact]
    public void Sphere_overlaps_find_shapes_by_layer_and_trigger_flag()
    {
        var (world, _, wall, trigger, _) = KnownScene();
        // The sphere reaches back to z = 5.4 and the wall ends at 5.5, so they overlap by 0.1; its
        // lowest point, y = 0.5, stays clear of the ground.
        Assert.Equal([wall], world.OverlapSphere(new Vector3(0f, 1f, 5.9f), 0.5f));
        Assert.Empty(world.OverlapSphere(new Vector3(0f, 1f, 5.9f), 0.5f, TestLayers.Mask(TestLayers.Props)));
        Assert.Equal([trigger], world.OverlapSphere(new Vector3(0f, 1f, 10.8f), 0.4f, triggers: TriggerHits.Include));
        Assert.Empty(world.OverlapSphere(new Vector3(0f, 1f, 10.8f), 0.4f, triggers: TriggerHits.Ignore));
        // At height 0.2 a radius of 0.3 dips below the ground's top; at 0.4 it ends 0.1 above it.
        Assert.True(world.CheckSphere(new Vector3(0f, 0.2f, 0f), 0.3f));
        Assert.False(world.CheckSphere(new Vector3(0f, 0.4f, 0f), 0.3f));
    }

    [Fact]
    public void A_ray_against_one_shape_ignores_everything_else()
    {
        var (_, _, _, trigger, ball) = KnownScene();
        // The wall and the gate stand in front of the ball, yet the shape's own test finds it at
        // 14.5. The same call hits a trigger without any flag, and a reach of 10 falls short.
        Assert.True(ball.IntersectRay(s_eye, Vector3.UnitZ, 100f, out var hit));
        Assert.Equal(14.5f, hit.Distance, 4);
        Assert.True(trigger.IntersectRay(s_eye, Vector3.UnitZ, 100f, out _));
        Assert.False(ball.IntersectRay(s_eye, Vector3.UnitZ, 10f, out _));
    }

    [Fact]
    public void Rays_and_sphere_casts_find_triangle_meshes()
    {
        var world = new PhysicsWorld();
        var road = new MeshShape(TriangleMesh.Grid(100f, 100f, 50, 50, (x, z) => 0.1f * x)) { Name = "Road", LocalPosition = new Vector3(0f, 1f, 0f) };
        world.AddShape(road);

        Assert.True(world.Raycast(new Vector3(10f, 20f, 3.3f), -Vector3.UnitY, out var hit));
        Assert.Same(road, hit.Shape);
        // The surface height is 1 + 0.1·x, so 2 at x = 10, and a ray from 20 travels 18. The slope
        // of 0.1 also gives the normal (−0.1, 1, 0) before scaling to unit length.
        Assert.Equal(20f - (1f + 0.1f * 10f), hit.Distance, 3);
        Assert.Equal(Vector3.Normalize(new Vector3(-0.1f, 1f, 0f)), hit.Normal, new Vector3Comparer(1e-3f));

        Assert.True(world.SphereCast(new Vector3(0f, 10f, 0f), 0.5f, -Vector3.UnitY, out var sphereHit));
        // The ball touches the tilted plane at distance (h − 1 − r·√(1 + 0.01)) from the centre line.
        Assert.Equal(10f - 1f - 0.5f * MathF.Sqrt(1.01f), sphereHit.Distance, 3);
        // x = 60 is past the grid's edge, and this world has no ground slab to catch the ray.
        Assert.False(world.Raycast(new Vector3(60f, 20f, 0f), -Vector3.UnitY, out _));
    }
}
