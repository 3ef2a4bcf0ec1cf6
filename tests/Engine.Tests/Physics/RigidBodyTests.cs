/*
 * Checks how bodies move under the solver: resting, stacking, bouncing, friction, mass, kinematic
 * pushing, centre of mass, sleep and drag. Each test builds a world, runs it with
 * PhysicsScenes.Run or steps it by hand when it must watch every step, and compares the result
 * with a value from simple mechanics. Ranges are used where contacts settle only roughly, tight
 * tolerances where the value follows from a formula. Tests without contacts set gravity to zero so
 * that nothing else changes the velocity.
 */
using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void A_falling_box_comes_to_rest_on_the_ground_without_jitter_or_sinking()
    {
        var world = PhysicsScenes.WithGround();
        var box = PhysicsScenes.Box(world, new Vector3(0f, 3f, 0f), Vector3.One);

        // The box falls 2.5 m, which takes about 0.7 s, so more than a second is left for it to
        // settle before the height is read.
        PhysicsScenes.Run(world, 2f);
        // A unit box at rest has its centre at 0.5; the range allows 10 mm of sinking but just 5
        // mm of hovering.
        Assert.InRange(box.Position.Y, 0.49f, 0.505f);

        // From here on it must stay put: no creeping, no bouncing.
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 100; i++)
        {
            world.Step();
            lowest = MathF.Min(lowest, box.Position.Y);
            highest = MathF.Max(highest, box.Position.Y);
        }
        Assert.True(highest - lowest < 0.002f, $"the resting box moved between {lowest} and {highest}");
        Assert.InRange(box.Position.Y, 0.49f, 0.505f);
        Assert.True(box.IsSleeping, "a resting box falls asleep");
        // The dot product of two unit rotations is the cosine of half the angle between them, so
        // 0.9999 allows about 1.6 degrees.
        Assert.True(Quaternion.Dot(box.Rotation, Quaternion.Identity) > 0.9999f, "it lands flat and stays unrotated");
    }

    [Fact]
    public void A_stack_of_three_boxes_stays_standing()
    {
        var world = PhysicsScenes.WithGround();
        // Each box starts 0.02 above the one below and slightly off centre, so the stack has to
        // absorb small landings and uneven loads rather than start in perfect balance.
        var boxes = new[]
        {
            PhysicsScenes.Box(world, new Vector3(0f, 0.5f, 0f), Vector3.One, name: "Bottom"),
            PhysicsScenes.Box(world, new Vector3(0.02f, 1.52f, 0f), Vector3.One, name: "Middle"),
            PhysicsScenes.Box(world, new Vector3(-0.02f, 2.54f, 0.01f), Vector3.One, name: "Top"),
        };

        PhysicsScenes.Run(world, 5f);

        for (int i = 0; i < 3; i++)
        {
            // Ideal centre heights are 0.5, 1.5 and 2.5; the 2 cm margin would expose boxes
            // pressed into each other.
            Assert.InRange(boxes[i].Position.Y, 0.5f + i - 0.02f, 0.5f + i + 0.02f);
            Assert.InRange(MathF.Abs(boxes[i].Position.X), 0f, 0.05f);
            Assert.True(Quaternion.Dot(boxes[i].Rotation, Quaternion.Identity) > 0.999f, $"box {i} tipped");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void A_dropped_ball_bounces_back_by_its_restitution(float bounciness)
    {
        var world = PhysicsScenes.WithGround();
        world.AddShape(new BoxShape(new Vector3(2f)) { LocalPosition = new Vector3(100f, 0f, 0f) });
        // Maximum takes the larger bounciness of the touching pair, so the ground's own material
        // cannot lower the ball's value.
        var material = new PhysicsMaterial("Rubber") { Bounciness = bounciness, BounceCombine = MaterialCombine.Maximum };
        var ball = new PhysicsBody(1f) { Position = new Vector3(0f, 5.5f, 0f), AngularDrag = 0f };
        new SphereShape(0.5f) { Material = material }.AttachTo(ball);
        world.AddBody(ball);

        // Fall 5 m; the apex after the first bounce rises about bounciness² × 5 m.
        bool bounced = false;
        float apex = 0f;
        for (int i = 0; i < 200; i++)
        {
            world.Step();
            // Rising faster than 0.5 m/s counts as the bounce. With bounciness 0 that should not
            // happen, so apex stays 0 and the loop runs through its 200 steps.
            if (ball.Velocity.Y > 0.5f)
            {
                bounced = true;
            }
            if (bounced)
            {
                apex = MathF.Max(apex, ball.Position.Y - 0.5f);
                // Stops at the first descent after the bounce, so apex belongs to that bounce
                // alone.
                if (ball.Velocity.Y < 0f)
                {
                    break;
                }
            }
        }
        // The bounce happens at the step in which the ball reaches the ground, up to one step's travel early.
        float expected = bounciness * bounciness * 5f;
        // For 0.5 the expected rise is 1.25 m and the range 0.95 to about 1.56; the fixed margins
        // keep a usable range for 0, where the factors give nothing.
        Assert.InRange(apex, expected * 0.8f - 0.05f, expected * 1.05f + 0.25f);
    }

    [Theory]
    [InlineData(0.8f, false)]
    [InlineData(0.2f, true)]
    public void A_box_on_a_slope_holds_or_slides_by_its_friction(float friction, bool slides)
    {
        var world = new PhysicsWorld();
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * MathF.PI / 180f); // tan 20° ≈ 0.36
        var material = new PhysicsMaterial("Test") { Friction = friction, FrictionCombine = MaterialCombine.Minimum };
        world.AddShape(new BoxShape(new Vector3(20f, 1f, 40f)) { LocalRotation = tilt, Material = material });
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        // Half the slab plus half the box is 1.0 along the tilted up axis, so the box starts flush
        // on the slope with no drop to disturb the friction.
        var box = new PhysicsBody(1f) { Position = up * 1.0f, Rotation = tilt };
        new BoxShape(Vector3.One) { Material = material }.AttachTo(box);
        world.AddBody(box);

        // Settling time is left out of the measurement. A sliding box already moves at about 0.76
        // m/s here, so the next second adds 0.76 + 0.76 ≈ 1.5 m.
        PhysicsScenes.Run(world, 0.5f);
        var start = box.Position;
        PhysicsScenes.Run(world, 1f);
        float moved = Vector3.Distance(start, box.Position);

        if (slides)
        {
            // a = g (sin θ − μ cos θ) ≈ 1.51 m/s²; over the second second it covers about 1.5 m.
            Assert.InRange(moved, 1.0f, 2.2f);
        }
        else
        {
            Assert.True(moved < 0.02f, $"the box crept {moved} m");
        }
    }

    [Fact]
    public void Velocity_changes_ignore_mass_while_impulses_do_not()
    {
        var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var light = PhysicsScenes.Box(world, new Vector3(-5f, 0f, 0f), Vector3.One, mass: 1f);
        var heavy = PhysicsScenes.Box(world, new Vector3(5f, 0f, 0f), Vector3.One, mass: 100f);

        light.AddVelocityChange(new Vector3(2f, 0f, 0f));
        heavy.AddVelocityChange(new Vector3(2f, 0f, 0f));
        // Both velocities can be read at once, without a step. The impulse below is divided by
        // mass instead: 10 / 1 = 10 and 10 / 100 = 0.1.
        Assert.Equal(light.Velocity, heavy.Velocity);

        light.AddImpulse(new Vector3(0f, 0f, 10f));
        heavy.AddImpulse(new Vector3(0f, 0f, 10f));
        Assert.Equal(10f, light.Velocity.Z, 4);
        Assert.Equal(0.1f, heavy.Velocity.Z, 4);

        // Spinning about y at 1 rad/s, a point 1 m to the right moves backwards (left-handed, y up) at 1 m/s.
        heavy.AddAngularVelocityChange(new Vector3(0f, 1f, 0f));
        // Subtracting the body's own velocity, left from the pushes above, leaves the spin's
        // share: (0, 1, 0) × (1, 0, 0) = (0, 0, −1).
        var pointVelocity = heavy.GetPointVelocity(heavy.WorldCentreOfMass + Vector3.UnitX) - heavy.Velocity;
        Assert.Equal(new Vector3(0f, 0f, -1f), pointVelocity, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void Kinematic_bodies_ignore_gravity_and_push_dynamic_ones()
    {
        var world = PhysicsScenes.WithGround();
        var pusher = PhysicsScenes.Box(world, new Vector3(-2f, 0.5f, 0f), Vector3.One, name: "Pusher");
        pusher.IsKinematic = true;
        var crate = PhysicsScenes.Box(world, new Vector3(0f, 0.5f, 0f), Vector3.One, name: "Crate");

        for (int i = 0; i < 100; i++)
        {
            // 100 moves of 0.03 carry the pusher from x = −2 to 1, its front face to 1.5, and so
            // the crate's centre to about 2. Building on the current position means any fall would
            // add up and show in the height check.
            pusher.MoveTo(pusher.Position + new Vector3(0.03f, 0f, 0f), Quaternion.Identity);
            world.Step();
        }

        Assert.Equal(0.5f, pusher.Position.Y, 3);
        Assert.True(crate.Position.X > 1.5f, $"the crate was pushed to {crate.Position.X}");
    }

    [Fact]
    public void Centre_of_mass_follows_the_shapes_until_set()
    {
        var body = new PhysicsBody(2f);
        new BoxShape(Vector3.One) { LocalPosition = new Vector3(1f, 0f, 0f) }.AttachTo(body);
        new BoxShape(Vector3.One) { LocalPosition = new Vector3(-1f, 0f, 0f) }.AttachTo(body);
        new BoxShape(Vector3.One) { LocalPosition = new Vector3(1f, 0f, 0f) }.AttachTo(body);
        // Three equal boxes at x = 1, −1 and 1 average to 1/3; two of them share a place, so each
        // shape must be counted.
        Assert.Equal(1f / 3f, body.CentreOfMass.X, 4);

        // A set value replaces the one worked out from the shapes until ResetCentreOfMass brings
        // that back.
        body.CentreOfMass = new Vector3(0f, -0.5f, 0f);
        Assert.Equal(new Vector3(0f, -0.5f, 0f), body.CentreOfMass);
        body.ResetCentreOfMass();
        Assert.Equal(1f / 3f, body.CentreOfMass.X, 4);
    }

    [Fact]
    public void Sleeping_bodies_wake_when_pushed()
    {
        var world = PhysicsScenes.WithGround();
        var box = PhysicsScenes.Box(world, new Vector3(0f, 0.5f, 0f), Vector3.One);
        PhysicsScenes.Run(world, 1.5f);
        Assert.True(box.IsSleeping);

        box.AddVelocityChange(new Vector3(0f, 5f, 0f));
        // The push itself must wake the body, before any step runs.
        Assert.False(box.IsSleeping);
        world.Step();
        // One step at 5 m/s lifts the box about 0.1 m less a little for gravity, to roughly 0.6; a
        // body still asleep would stay at 0.5.
        Assert.True(box.Position.Y > 0.55f);
    }

    [Fact]
    public void Linear_drag_slows_a_body_each_step()
    {
        var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var box = PhysicsScenes.Box(world, Vector3.Zero, Vector3.One);
        box.LinearDrag = 1f;
        box.Velocity = new Vector3(10f, 0f, 0f);
        world.Step();
        // Drag divides the velocity by 1 + drag × step, here 1 + 1 × 0.02, giving 9.804.
        // Multiplying by 1 − 0.02 would give 9.8, which three decimals tell apart.
        Assert.Equal(10f / 1.02f, box.Velocity.X, 3);
    }
}
