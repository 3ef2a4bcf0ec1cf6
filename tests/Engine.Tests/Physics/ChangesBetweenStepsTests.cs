/*
 * Steps a headless host, edits a collider or its object between two steps, and checks that the
 * next steps act on the edit. The helpers build either a kinematic body or a box without a body,
 * which is static geometry. Contact and trigger messages are read from a ContactRecorder on one of
 * the objects taking part, and positions and ray casts confirm the rest. The host must exist
 * before scene objects are made, and a layer table is registered before the host so that its run
 * uses that table's matrix.
 */
using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>
/// What the game changes on colliders between steps without moving anything (layers, triggers, centres) and static
/// shapes moved between steps: the step takes each over, though it looks only at what changed.
/// </summary>
public class ChangesBetweenStepsTests
{
    private static Rigidbody KinematicBody(string name, Vector3 position, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>();
        var body = o.AddComponent<Rigidbody>();
        // A kinematic body is not moved by gravity or contacts, so it stays where the test puts
        // it.
        body.IsKinematic = true;
        return body;
    }

    /// <summary>
    /// No Rigidbody is added, so the box is static. Changing its layer, trigger flag or centre
    /// afterwards is what the tests exercise.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = Layers.Default, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    [Fact]
    public void A_static_trigger_put_on_a_layer_a_body_meets_reports_it_and_taken_off_again_ends_it()
    {
        // Using declarations are disposed in reverse order: the host ends first, then the table is
        // withdrawn.
        using var layers = PhysicsSettings.Register(TestLayers.Table());
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        // The gate starts on the road's layer, which the body's layer does not meet; nothing else moves.
        var gate = Box("Gate", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), TestLayers.Road, trigger: true);
        var recorder = gate.SceneObject.AddComponent<ContactRecorder>();
        var body = KinematicBody("Car", new Vector3(0f, 1f, 0f), TestLayers.Body);
        // Moving a little each frame, as a remote car placed from its owner's state does.
        void Nudge(int i) => body.Transform.Position = new Vector3(0.01f * (i % 2), 1f, 0f);
        // The body swings between x = 0 and 0.01, far inside the 4 m gate, so the shapes overlap
        // all along and only the layers can hold the message back.
        for (int i = 0; i < 10; i++)
        {
            Nudge(i);
            host.Step();
        }
        Assert.Equal(0, recorder.Count("OnTriggerBegin"));

        gate.SceneObject.Layer = TestLayers.Gate;
        for (int i = 0; i < 5; i++)
        {
            Nudge(i);
            host.Step();
        }
        // Five steps of unbroken overlap must still give one begin, not one per step.
        Assert.Equal(1, recorder.Count("OnTriggerBegin"));

        // The shapes still overlap, so the end has to come from the layer change alone.
        gate.SceneObject.Layer = TestLayers.Road;
        for (int i = 0; i < 5; i++)
        {
            Nudge(i);
            host.Step();
        }
        Assert.Equal(1, recorder.Count("OnTriggerEnd"));
    }

    [Fact]
    public void A_floor_turned_into_a_trigger_between_steps_lets_the_crate_on_it_fall_and_tells_it_so()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        // With sleeping ruled out, the crate is simulated on every step and the result does not
        // depend on the edit waking it.
        PhysicsSystem.Current.World.TimeToSleep = float.PositiveInfinity;
        // The floor is 1 m thick around y = -0.5, so its top is at 0 and the crate rests with its
        // centre at 0.5.
        var floor = Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var crate = SceneBuilder.Crate("Crate", new Vector3(0f, 0.5f, 0f));
        var recorder = crate.SceneObject.AddComponent<ContactRecorder>();
        host.Step(30);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 2);

        floor.IsTrigger = true;
        host.Step(30);
        // 30 steps of 0.02 s are 0.6 s, in which a free fall covers about 1.8 m: from 0.5 to
        // roughly -1.3.
        Assert.True(crate.Transform.Position.Y < -1f, $"the crate stood at {crate.Transform.Position.Y}");
        // The same change ends the solid contact and begins a trigger overlap, once each.
        Assert.Equal(1, recorder.Count("OnContactEnd"));
        Assert.Equal(1, recorder.Count("OnTriggerBegin"));
    }

    [Fact]
    public void A_collider_whose_centre_changes_between_steps_answers_queries_and_collides_there()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        PhysicsSystem.Current.World.TimeToSleep = float.PositiveInfinity;
        SceneBuilder.Ground();
        var post = Box("Post", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f));
        Assert.True(PhysicsSystem.Raycast(new Vector3(-5f, 1f, 0f), Vector3.UnitX, out var before, 20f));
        // The post is 1 m wide around x = 0, so a ray from x = -5 meets its face after 4.5 m.
        Assert.Equal(4.5f, before.Distance, 3);

        // The post's box moves 4 m across without its object moving: queries see it at once.
        post.Centre = new Vector3(0f, 0f, 4f);
        // The box now spans z = 3.5 to 4.5, so the old ray along z = 0 finds nothing. No step has
        // run in between.
        Assert.False(PhysicsSystem.Raycast(new Vector3(-5f, 1f, 0f), Vector3.UnitX, out _, 20f));
        Assert.True(PhysicsSystem.Raycast(new Vector3(-5f, 1f, 4f), Vector3.UnitX, out var after, 20f));
        Assert.Same(post, after.Collider);

        // A crate pushed along where the box now is meets it at the next steps.
        var crate = SceneBuilder.Crate("Crate", new Vector3(-4f, 0.5f, 4f));
        var recorder = crate.SceneObject.AddComponent<ContactRecorder>();
        crate.Velocity = new Vector3(12f, 0f, 0f);
        host.Step(30);
        Assert.Contains(recorder.Log, e => e.Message == "OnContactBegin" && e.Other == "Post");
        // The post's face at x = -0.5 stops a crate of half-width 0.5 near x = -1. At 12 m/s it
        // could otherwise travel up to 7.2 m in these 30 steps.
        Assert.True(crate.Transform.Position.X < -0.9f, $"the crate went through to {crate.Transform.Position.X}");
    }

    [Fact]
    public void A_wall_moved_into_a_crates_way_between_steps_stops_it()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        PhysicsSystem.Current.World.TimeToSleep = float.PositiveInfinity;
        SceneBuilder.Ground();
        // At z = 20 the wall is out of reach: 40 steps at 12 m/s cover at most 9.6 m, so a contact
        // proves the move was taken over.
        var wall = Box("Wall", new Vector3(0f, 1f, 20f), new Vector3(6f, 2f, 0.5f));
        var crate = SceneBuilder.Crate("Crate", new Vector3(0f, 0.5f, 0f));
        var recorder = crate.SceneObject.AddComponent<ContactRecorder>();
        host.Step(10);

        wall.Transform.Position = new Vector3(0f, 1f, 3f);
        crate.Velocity = new Vector3(0f, 0f, 12f);
        host.Step(40);
        Assert.Contains(recorder.Log, e => e.Message == "OnContactBegin" && e.Other == "Wall");
        // The moved wall's near face is at z = 2.75, which holds the crate's centre at about 2.25.
        Assert.True(crate.Transform.Position.Z < 2.8f, $"the crate went through to {crate.Transform.Position.Z}");
    }
}
