/*
 * Drives CharacterBody directly in a PhysicsWorld, without scene objects or a host. Scene builds a
 * ground with a wall, a kerb and a ledge, and Walk feeds Move small displacements, each with a
 * downward part, as a game would every frame. The world is never stepped: the character moves
 * inside Move, and the tests then read its position, velocity, grounded flag and touched sides.
 */
using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

public class CharacterTests
{
    private static (PhysicsWorld World, CharacterBody Walker) Scene()
    {
        var world = PhysicsScenes.WithGround();
        // A wall across z = 3, a 0.2 m kerb from x = 4 on, a 1 m ledge from x = -4 on (negative side).
        world.AddShape(new BoxShape(new Vector3(20f, 3f, 1f)) { Name = "Wall", LocalPosition = new Vector3(0f, 1.5f, 3.5f) });
        world.AddShape(new BoxShape(new Vector3(4f, 0.2f, 2f)) { Name = "Kerb", LocalPosition = new Vector3(6f, 0.1f, 0f) });
        world.AddShape(new BoxShape(new Vector3(4f, 1f, 2f)) { Name = "Ledge", LocalPosition = new Vector3(-6f, 0.5f, 0f) });
        // The centre sits half the 1.8 m height above the origin, so Position is the point at the
        // feet and reads y = 0 on the ground.
        var walker = new CharacterBody(0.3f, 1.8f) { Centre = new Vector3(0f, 0.9f, 0f) };
        world.AddCharacter(walker);
        return (world, walker);
    }

    private static void Walk(CharacterBody walker, Vector3 velocity, float seconds)
    {
        const float dt = 1f / 60f;
        for (int i = 0; i < (int)(seconds / dt); i++)
        {
            // A steady 2 m/s downwards keeps the walker pressed to the ground. Move takes a
            // displacement, hence the multiplication by dt, and also the time it covers.
            walker.Move((velocity + new Vector3(0f, -2f, 0f)) * dt, dt);
        }
    }

    [Fact]
    public void It_stands_on_the_ground_and_reports_grounded()
    {
        var (_, walker) = Scene();
        // Starting 0.5 m up, it reaches the ground after 0.25 s of the one-second walk.
        walker.Position = new Vector3(0f, 0.5f, 0f);
        Walk(walker, Vector3.Zero, 1f);
        Assert.True(walker.IsGrounded);
        Assert.Equal(0f, walker.Position.Y, 2);
    }

    [Fact]
    public void It_slides_along_a_wall_it_walks_into_at_an_angle()
    {
        var (_, walker) = Scene();
        Walk(walker, new Vector3(1f, 0f, 3f), 2f);
        // The wall's near face is at z = 3, and the radius of 0.3 keeps the centre at about 2.7.
        Assert.InRange(walker.Position.Z, 2.6f, 2.71f);
        // Sideways it walks 1 m/s for 2 s, so a free slide covers about 2 m.
        Assert.True(walker.Position.X > 1.5f, $"it should slide along the wall, got x = {walker.Position.X}");
        Assert.True((walker.Sides & CollisionSides.Sides) != 0);
        // Its velocity is what it actually moved: along the wall only.
        Assert.Equal(1f, walker.Velocity.X, 1);
        Assert.Equal(0f, walker.Velocity.Z, 1);
    }

    [Fact]
    public void It_walks_up_a_step_but_not_up_a_wall()
    {
        var (_, walker) = Scene();
        // 3 m/s for 2 s would cover 6 m, which ends on the kerb between x = 4 and 8, whose top is
        // at 0.2.
        Walk(walker, new Vector3(3f, 0f, 0f), 2f);
        Assert.True(walker.Position.X > 5f);
        Assert.Equal(0.2f, walker.Position.Y, 2);
        Assert.True(walker.IsGrounded);

        walker.Position = Vector3.Zero;
        Walk(walker, new Vector3(-3f, 0f, 0f), 2f);
        // The ledge's face is at x = -4, so the walker stops one radius short of it, at about
        // -3.7, and stays on the ground.
        Assert.InRange(walker.Position.X, -3.71f, -3.6f);
        Assert.Equal(0f, walker.Position.Y, 2);
    }

    [Fact]
    public void It_does_not_walk_up_slopes_steeper_than_its_limit()
    {
        var world = PhysicsScenes.WithGround();
        foreach (var (angle, x) in new[] { (30f, 5f), (60f, -5f) })
        {
            // A ramp rising along +z from z = 2.
            float a = angle * MathF.PI / 180f;
            // The negative angle about x lifts the +z end.
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
            // The direction up the ramp and the normal of its top face. At 30° they are (0, 0.5,
            // 0.87) and (0, 0.87, -0.5).
            var along = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
            var normal = new Vector3(0f, MathF.Cos(a), -MathF.Sin(a));
            // Going 10 m up the ramp, half its length, and 0.1 m in from the face, half its
            // thickness, puts the lower edge of the top face exactly at ground level at z = 2.
            world.AddShape(new BoxShape(new Vector3(3f, 0.2f, 20f)) { LocalPosition = new Vector3(x, 0f, 2f) + along * 10f - normal * 0.1f, LocalRotation = tilt });
        }
        var gentle = new CharacterBody(0.3f, 1.8f) { Centre = new Vector3(0f, 0.9f, 0f), Position = new Vector3(5f, 0f, 0f) };
        var steep = new CharacterBody(0.3f, 1.8f) { Centre = new Vector3(0f, 0.9f, 0f), Position = new Vector3(-5f, 0f, 0f) };
        world.AddCharacter(gentle);
        world.AddCharacter(steep);
        Walk(gentle, new Vector3(0f, 0f, 3f), 2f);
        Walk(steep, new Vector3(0f, 0f, 3f), 2f);
        // Of the 6 m walked at most, 2 m lead to the ramp. The other 4 m rise by about 2.3 m at
        // 30°, so 1.5 leaves room for losses.
        Assert.True(gentle.Position.Y > 1.5f, $"a 30° slope is walkable; reached {gentle.Position.Y}");
        Assert.True(steep.Position.Y < 0.5f, $"a 60° slope is not; reached {steep.Position.Y}");
    }

    [Fact]
    public void A_disabled_character_does_not_move()
    {
        var (_, walker) = Scene();
        walker.Enabled = false;
        // Being disabled shows both in the result, which names no touched side, and in the
        // position, which stays at its default of zero.
        Assert.Equal(CollisionSides.None, walker.Move(new Vector3(1f, 0f, 0f), 0.02f));
        Assert.Equal(Vector3.Zero, walker.Position);
    }
}
