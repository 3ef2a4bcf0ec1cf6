/*
 * Checks that bodies rest and slide properly on a flat triangle mesh, and that a box tumbling onto
 * another box settles. The mesh tests start from RoadWorld, place a body, run the world and
 * compare its height and velocity with values that follow from the shape's size. The sliding tests
 * first let the body settle, then give it a velocity, so that any loss or sideways push comes from
 * the crossing.
 */
using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

public class MeshContactTests
{
    private static PhysicsWorld RoadWorld()
    {
        var world = new PhysicsWorld();
        // 2 m triangles: anything resting spans several of them and their shared edges.
        world.AddShape(new MeshShape(TriangleMesh.Grid(40f, 40f, 20, 20)) { Name = "Road" });
        return world;
    }

    /// <summary>
    /// These strings select the arms of the switch below; "capsule standing" is taken by the
    /// default arm, as any unknown name would be.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "sphere", "capsule lying", "capsule standing" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_dropped_on_a_road_mesh_come_to_rest_on_its_surface(string kind)
    {
        var world = RoadWorld();
        var body = new PhysicsBody(10f) { Position = new Vector3(0.3f, 2f, 0.7f), Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0f, 0f) };
        (PhysicsShape shape, float restingHeight) = kind switch
        {
            "box" => ((PhysicsShape)new BoxShape(new Vector3(1.5f, 1f, 2.5f)), 0.5f),
            "sphere" => (new SphereShape(0.4f), 0.4f),
            "capsule lying" => (new CapsuleShape(0.3f, 2f) { Axis = 0 }, 0.3f),
            _ => (new CapsuleShape(0.3f, 2f), 1f),
        };
        shape.AttachTo(body);
        world.AddBody(body);

        PhysicsScenes.Run(world, 3f);

        Assert.InRange(body.Position.Y, restingHeight - 0.012f, restingHeight + 0.01f);
        Assert.True(body.Velocity.Length() < 0.05f, $"{kind} still moves at {body.Velocity}");
    }

    [Fact]
    public void A_box_slides_across_triangle_edges_without_catching()
    {
        var world = RoadWorld();
        var box = new PhysicsBody(10f) { Position = new Vector3(-10f, 0.5f, 0.5f) };
        // Minimum combining lets the zero friction win whatever the road's material has.
        new BoxShape(Vector3.One) { Material = new PhysicsMaterial("Ice") { Friction = 0f, FrictionCombine = MaterialCombine.Minimum } }.AttachTo(box);
        world.AddBody(box);
        PhysicsScenes.Run(world, 0.2f);
        box.Velocity = new Vector3(5f, 0f, 0f);

        PhysicsScenes.Run(world, 2f);

        // Frictionless: it keeps its speed and stays flat over the ten cells it crosses.
        Assert.InRange(box.Velocity.X, 4.8f, 5.05f);
        Assert.InRange(box.Position.Y, 0.49f, 0.51f);
        // The dot product is the cosine of half the angle between the rotations, so 0.9999 allows
        // a turn of about 1.6 degrees.
        Assert.True(Quaternion.Dot(box.Rotation, Quaternion.Identity) > 0.9999f, "it tipped on an edge");
    }

    [Fact]
    public void A_box_tumbling_onto_another_lands_without_blowing_up()
    {
        var world = PhysicsScenes.WithGround();
        PhysicsScenes.Box(world, new Vector3(0f, 0.5f, 0f), Vector3.One, name: "Base");
        var top = PhysicsScenes.Box(world, new Vector3(0.3f, 2.5f, 0.2f), Vector3.One, name: "Tumbler");
        top.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.7f, 0.5f);
        top.AngularVelocity = new Vector3(1f, 2f, 0.5f);

        PhysicsScenes.Run(world, 6f);

        // One NaN or infinite coordinate makes the whole sum non-finite, so a single check covers
        // all three.
        Assert.True(float.IsFinite(top.Position.X + top.Position.Y + top.Position.Z));
        Assert.True(top.Velocity.Length() < 0.05f);
        // Either ending is accepted: about 0.5 if it rolls off onto the ground, about 1.5 if it
        // stays on the base.
        Assert.True(top.Position.Y > 0.45f && top.Position.Y < 1.6f, $"ended at {top.Position}");
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void Round_shapes_slide_across_triangle_edges_without_catching(string kind)
    {
        var world = RoadWorld();
        var ice = new PhysicsMaterial("Ice") { Friction = 0f, FrictionCombine = MaterialCombine.Minimum };
        var body = new PhysicsBody(10f) { Position = new Vector3(-10f, 0.4f, 0.3f), AngularDrag = 0f };
        // Both shapes have radius 0.4 and so start touching the road. The capsule lies along Z,
        // across the main direction of travel.
        PhysicsShape shape = kind == "sphere" ? new SphereShape(0.4f) { Material = ice } : new CapsuleShape(0.4f, 2f) { Axis = 2, Material = ice };
        shape.AttachTo(body);
        world.AddBody(body);
        PhysicsScenes.Run(world, 0.2f);
        // The slanted path crosses edges at an angle, so a catch would show in Z as well as X.
        body.Velocity = new Vector3(5f, 0f, 1f);

        PhysicsScenes.Run(world, 2f);

        Assert.InRange(body.Velocity.X, 4.9f, 5.05f);
        Assert.InRange(body.Velocity.Z, 0.95f, 1.05f);
        Assert.InRange(body.Position.Y, 0.39f, 0.41f);
    }
}
