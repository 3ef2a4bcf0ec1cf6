/*
 * Checks which contact and trigger events a world reports, in which step, and which pairs stay
 * silent. Most tests build a small scene on a ground, let Record step it and collect events, then
 * compare phases and steps with times worked out from free fall or from scripted moves. Record
 * calls the test's callback before stepping, so a change made at step i is already in force when
 * the events of step i are read. Two tests step the world by other means, to look at one event's
 * data or at where bodies end up.
 */
using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

public class EventTests
{
    /// <summary>
    /// Reads either the trigger events or the contact events, never both, and tags them with the
    /// index of the step just taken.
    /// </summary>
    private static List<(int Step, ContactPhase Phase, string A, string B)> Record(PhysicsWorld world, int steps, Action<int>? before = null, bool triggers = false)
    {
        var log = new List<(int, ContactPhase, string, string)>();
        for (int i = 0; i < steps; i++)
        {
            before?.Invoke(i);
            world.Step();
            if (triggers)
            {
                // AddRange runs the lazy query at once, while i still holds this step's number; a
                // query kept for later would see the loop's final value.
                log.AddRange(world.TriggerEvents.Select(e => (i, e.Phase, e.A.Name, e.B.Name)));
            }
            else
            {
                log.AddRange(world.ContactEvents.Select(e => (i, e.Phase, e.A.Name, e.B.Name)));
            }
        }
        return log;
    }

    [Fact]
    public void A_contact_enters_once_stays_while_touching_and_exits_once()
    {
        var world = PhysicsScenes.WithGround();
        var box = PhysicsScenes.Box(world, new Vector3(0f, 1.5f, 0f), Vector3.One, name: "Crate");
        // Lift it off again at step 60.
        var log = Record(world, 100, i =>
        {
            if (i == 60)
            {
                // At 6 m/s upwards the crate is in the air for about 1.2 s, or 61 steps. The run
                // ends 40 steps later, before it can land and enter a second time.
                box.Velocity = new Vector3(0f, 6f, 0f);
            }
        });

        var enters = log.Where(e => e.Phase == ContactPhase.Enter).ToList();
        var exits = log.Where(e => e.Phase == ContactPhase.Exit).ToList();
        Assert.Single(enters);
        Assert.Single(exits);
        // Falling 1 m takes about 0.45 s: 22 steps of 0.02 s.
        Assert.InRange(enters[0].Step, 20, 24);
        Assert.InRange(exits[0].Step, 60, 62);
        Assert.All(log.Where(e => e.Step > enters[0].Step && e.Step < exits[0].Step), e => Assert.Equal(ContactPhase.Stay, e.Phase));
        Assert.Equal(("Ground", "Crate"), (enters[0].A, enters[0].B));
    }

    [Fact]
    public void Contact_events_carry_points_normal_and_relative_velocity()
    {
        var world = PhysicsScenes.WithGround();
        PhysicsScenes.Box(world, new Vector3(0f, 1.5f, 0f), Vector3.One, name: "Crate");
        ContactEvent? enter = null;
        // Stops at the first enter event, so the values are those of the impact. FirstOrDefault
        // gives null in steps without one, and 40 steps leave room for a fall of about 22.
        for (int i = 0; i < 40 && enter is null; i++)
        {
            world.Step();
            enter = world.ContactEvents.FirstOrDefault(e => e.Phase == ContactPhase.Enter);
        }
        Assert.NotNull(enter);
        // The crate may be either side of the pair; mirroring puts it first, so that the normal
        // points up towards it and the velocity is its own relative to the ground.
        var fromCrate = enter.A.Name == "Crate" ? enter : enter.Mirrored();
        // The box lands flat, with one point for each bottom corner.
        Assert.Equal(4, fromCrate.Points.Count);
        Assert.Equal(Vector3.UnitY, fromCrate.Normal, new Vector3Comparer(1e-3f));
        // The crate hits the ground at about 4.4 m/s, downwards relative to it.
        Assert.InRange(fromCrate.RelativeVelocity.Y, -5f, -3.5f);
    }

    [Fact]
    public void A_body_falling_through_a_trigger_enters_and_exits_once_each()
    {
        var world = PhysicsScenes.WithGround();
        // The zone spans 2.5 m to 3.5 m in height. The ball leaves it at about 8.6 m/s, or 0.17 m
        // a step, so it cannot jump across between two steps.
        world.AddShape(new BoxShape(new Vector3(2f, 1f, 2f)) { Name = "Zone", LocalPosition = new Vector3(0f, 3f, 0f), IsTrigger = true });
        var ball = new PhysicsBody { Position = new Vector3(0f, 6f, 0f) };
        new SphereShape(0.25f) { Name = "Ball" }.AttachTo(ball);
        world.AddBody(ball);

        var log = Record(world, 80, triggers: true);
        Assert.Single(log, e => e.Phase == ContactPhase.Enter);
        Assert.Single(log, e => e.Phase == ContactPhase.Exit);
        var enter = log.First(e => e.Phase == ContactPhase.Enter).Step;
        var exit = log.First(e => e.Phase == ContactPhase.Exit).Step;
        // The ball's bottom reaches the zone's top (3.5 m) after falling 2.25 m (0.68 s) and leaves its bottom
        // (2.5 m) when its top passes it after 3.75 m (0.87 s).
        Assert.InRange(enter, 32, 35);
        Assert.InRange(exit, 42, 45);
        Assert.True(log.Where(e => e.Phase == ContactPhase.Stay).All(e => e.Step > enter && e.Step < exit));
    }

    [Fact]
    public void A_character_without_a_body_triggers_a_static_zone_but_a_static_shape_does_not()
    {
        var world = PhysicsScenes.WithGround();
        world.AddShape(new BoxShape(new Vector3(2f, 2f, 2f)) { Name = "Garage", LocalPosition = new Vector3(0f, 1f, 5f), IsTrigger = true });
        // Stands wholly inside the garage zone, so the overlap is there from the start, yet no
        // event may name it.
        world.AddShape(new BoxShape(Vector3.One) { Name = "Kerb", LocalPosition = new Vector3(0f, 1f, 5f) });
        var walker = new CharacterBody(0.3f, 1.8f) { Centre = new Vector3(0f, 0.9f, 0f), Position = new Vector3(0f, 0f, 0f) };
        walker.Shape.Name = "Walker";
        world.AddCharacter(walker);
        // Index 2 is the kerb: the ground, garage and kerb were added in that order. Without this
        // the kerb would stand in the walker's path through the zone.
        world.IgnoreCollision(walker.Shape, world.Shapes[2]);

        // Each move goes 0.1 m along Z and presses slightly down. With a radius of 0.3 m the
        // walker meets the zone's near side (z = 4) at about 3.7 and clears the far side (z = 6)
        // at about 6.3, well within the 10 m asked for.
        var log = Record(world, 100, _ => walker.Move(new Vector3(0f, -0.04f, 0.1f), 0.02f), triggers: true);
        Assert.Equal([("Garage", "Walker")], log.Where(e => e.Phase == ContactPhase.Enter).Select(e => (e.A, e.B)));
        Assert.Single(log, e => e.Phase == ContactPhase.Exit);
        Assert.DoesNotContain(log, e => e.A == "Kerb" || e.B == "Kerb");
    }

    [Fact]
    public void Ignored_pairs_neither_collide_nor_report()
    {
        var world = PhysicsScenes.WithGround();
        var box = PhysicsScenes.Box(world, new Vector3(0f, 1f, 0f), Vector3.One);
        world.IgnoreCollision(world.Shapes[0], box.Shapes[0]);
        var log = Record(world, 50);
        Assert.Empty(log);
        // Fifty steps are 1 s of free fall, about 4.9 m, so a box that nothing stops is far below
        // this limit.
        Assert.True(box.Position.Y < -1f);
    }

    [Fact]
    public void The_collision_matrix_keeps_layers_apart()
    {
        var world = PhysicsScenes.WithGround();
        // The matrix and layers are set before the first step, so no contact is made under the
        // default layers.
        world.Matrix.CopyFrom(TestLayers.Table().Matrix);
        world.Shapes[0].Layer = TestLayers.Road;
        var wheelsOnly = PhysicsScenes.Box(world, new Vector3(0f, 1f, 0f), Vector3.One, name: "Grounded");
        wheelsOnly.Shapes[0].Layer = TestLayers.Wheels;
        var worldOnly = PhysicsScenes.Box(world, new Vector3(3f, 1f, 0f), Vector3.One, name: "World");
        worldOnly.Shapes[0].Layer = TestLayers.Body;

        PhysicsScenes.Run(world, 1f);
        // Both boxes start at the same height over the same road and differ in layer alone; this
        // one rests at half its height.
        Assert.InRange(wheelsOnly.Position.Y, 0.45f, 0.55f);
        Assert.True(worldOnly.Position.Y < -1f, "the body group falls through the road");
    }

    [Fact]
    public void A_parked_kinematic_body_placed_into_and_out_of_a_zone_is_reported()
    {
        var world = PhysicsScenes.WithGround();
        world.AddShape(new BoxShape(new Vector3(4f, 2f, 4f)) { Name = "Space", LocalPosition = new Vector3(10f, 1f, 0f), IsTrigger = true });
        var car = PhysicsScenes.Box(world, new Vector3(0f, 0.5f, 0f), Vector3.One, name: "Remote");
        car.IsKinematic = true;
        // The body is put to sleep here and again after each placement, so the zone has to notice
        // a sleeping body that has changed place.
        car.Sleep();

        var log = Record(world, 30, i =>
        {
            if (i == 5)
            {
                car.Position = new Vector3(10f, 0.5f, 0f);
                car.Sleep();
            }
            if (i == 20)
            {
                car.Position = new Vector3(0f, 0.5f, 0f);
                car.Sleep();
            }
        }, triggers: true);

        // The zone spans x = 8 to 12, so x = 10 is inside. Enter and exit must come in the very
        // step of the placement, and a repeated one would fail the comparison too.
        Assert.Equal([(5, ContactPhase.Enter), (20, ContactPhase.Exit)], log.Where(e => e.Phase != ContactPhase.Stay).Select(e => (e.Step, e.Phase)));
    }
}
