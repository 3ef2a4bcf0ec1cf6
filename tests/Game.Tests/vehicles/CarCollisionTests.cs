/*
 * Puts a simulated car against blocks, reset materials and empty air in a headless scene, and
 * checks what it records about collisions, resets and its collider groups. The impact tests build
 * a CarScene, which leaves the car settled and driving, place a Block ahead and call DriveInto,
 * then read the outcome from scene.Car. The collider group tests call SetLocal and step some
 * frames before reading the groups through Active, since the groups are switched as frames run.
 * Time passes only through stepped frames of 0.02 s, so each frame count is a duration.
 */
using System.Numerics;
using Kerbside.Content.Vehicles;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.TestSupport;

namespace Kerbside.Game.Tests.Vehicles;

/// <summary>Collisions and resets, the collider groups of local and remote cars, and spawn markers.</summary>
public sealed class CarCollisionTests
{
    /// <summary>A block across the left lane just ahead of the car, on the world obstacle layer.</summary>
    private static SceneObject Block(CarScene scene, float z, PhysicsMaterial? material, string name)
    {
        var block = new SceneObject(name) { Layer = Layers.NameToLayer("WorldCollision") };
        // Centred at a height of 1 m and 2 m tall, the box stands on the road from 0 to 2 m, in
        // line with the car's current X.
        block.Transform.Position = new Vector3(scene.Car.Transform.Position.X, 1f, z);
        var box = block.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 2f, 1f);
        box.Material = material;
        return block;
    }

    /// <summary>
    /// Gives the wheels the same speed as the body, so the car rolls without wheelspin, then runs
    /// 50 frames of 0.02 s, which is one second. At 8 m/s that is about 8 m of travel, enough to
    /// reach a block placed 5 m ahead.
    /// </summary>
    private static void DriveInto(CarScene scene, float speed)
    {
        scene.SetMotion(new Vector3(0f, 0f, speed), speed * VehicleMaths.MS_TO_MPH);
        scene.Frames(50);
    }

    [Fact]
    public void Hitting_a_wall_marks_the_impact_and_scraping_keeps_the_contact_fresh()
    {
        using var scene = new CarScene();
        float z = scene.Car.Transform.Position.Z + 5f;
        Block(scene, z, GroundMaterials.Pavement, "Wall");
        DriveInto(scene, 8f);
        float impact = scene.Car.LastCollisionTime;
        Assert.True(impact > 0f, "no collision was recorded");
        Assert.False(scene.Car.RequiresReset);
        // Pushed against the wall on the gas: still touching it, long after the impact.
        scene.Controls.m_gas = 1f;
        // One more second in contact: the impact time must not move, while the stay timer keeps
        // being renewed.
        scene.Frames(50);
        Assert.Equal(impact, scene.Car.LastCollisionTime);
        Assert.InRange(scene.Car.TimeSinceLastCollisionStay, 0f, 0.05f);
        // The impact fell somewhere in the first second and another full second has passed since,
        // so its age is between about 1 and 2 s.
        Assert.InRange(scene.Car.TimeSinceLastCollisionStart, 0.9f, 2f);
        Assert.All(new[] { scene.Body.Velocity.X, scene.Body.Velocity.Y, scene.Body.Velocity.Z }, v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void Touching_a_reset_material_asks_for_a_reset_and_holds_the_last_collision_time_until_cleared()
    {
        using var scene = new CarScene();
        var water = new PhysicsMaterial("Water");
        // The material must be in the scene's table with m_reset set before the car touches it,
        // because the reset flag belongs to the table entry and not to the PhysicsMaterial.
        scene.Parts.Materials.m_materials.Add(new PhysicsMaterialManager.MaterialDefinition { m_name = "Water", m_material = water, m_reset = true });
        float start = scene.Car.Transform.Position.Z;
        Block(scene, start + 5f, water, "Water");
        DriveInto(scene, 8f);
        Assert.True(scene.Car.RequiresReset);
        // Zero means no collision has been recorded: the touch that asks for the reset does not
        // count as an impact.
        Assert.Equal(0f, scene.Car.LastCollisionTime);

        // A later ordinary collision leaves the time alone while the reset is pending.
        scene.Car.Transform.Position = new Vector3(scene.Car.Transform.Position.X, 0f, start + 30f);
        // The first hit may have turned the car, and DriveInto pushes along the body's own axes,
        // so the heading is restored to point at the next wall.
        scene.Car.Transform.Rotation = Quaternion.Identity;
        Block(scene, start + 35f, GroundMaterials.Pavement, "Wall");
        DriveInto(scene, 8f);
        Assert.Equal(0f, scene.Car.LastCollisionTime);

        // With the flag cleared, the same kind of hit that was ignored above must be recorded
        // again.
        scene.Car.RequiresReset = false;
        scene.Car.Transform.Position = new Vector3(scene.Car.Transform.Position.X, 0f, start + 60f);
        scene.Car.Transform.Rotation = Quaternion.Identity;
        Block(scene, start + 65f, GroundMaterials.Pavement, "Wall 2");
        DriveInto(scene, 8f);
        Assert.True(scene.Car.LastCollisionTime > 0f);
    }

    [Fact]
    public void A_wheel_on_reset_ground_asks_for_a_reset()
    {
        using var scene = new CarScene();
        // Here no block is hit: the wheels already rest on the road, so flagging the road's own
        // entry is enough for one frame to raise the reset.
        scene.Parts.Materials.GetDefinition(GroundMaterials.Road)!.m_reset = true;
        scene.Frames(1);
        Assert.True(scene.Car.RequiresReset);
    }

    [Fact]
    public void A_collision_with_ground_outside_the_table_is_logged_and_changes_nothing()
    {
        using var scene = new CarScene();
        // The expected message names the object that was hit, so it has to match the name given to
        // the block below.
        using var expected = ExpectLog.Error("No physics material on Crate");
        var unknown = new PhysicsMaterial("Unlisted");
        Block(scene, scene.Car.Transform.Position.Z + 5f, unknown, "Crate");
        DriveInto(scene, 8f);
        Assert.Equal(0f, scene.Car.LastCollisionTime);
        Assert.False(scene.Car.RequiresReset);
    }

    [Fact]
    public void A_local_car_swaps_its_ground_colliders_by_whether_it_stands_on_its_wheels()
    {
        using var scene = new CarScene();
        var collision = scene.Car.GetComponent<VehicleCollision>()!;
        collision.SetLocal(true);
        scene.Frames(1);
        // The order is world, grounded, non-grounded, network.
        Assert.Equal((true, true, false, false), Active(collision));

        // Three frames last 0.06 s, in which the car falls only a few centimetres, so it is still
        // far above the road when the groups are read.
        scene.Body.Position += new Vector3(0f, 20f, 0f);
        // The wheels see the ground one step late, and the groups follow in the frame after that.
        scene.Frames(3);
        Assert.False(scene.Car.IsGrounded);
        Assert.Equal((true, false, true, false), Active(collision));
        Assert.Equal(Layers.NameToLayer("VehicleToWorld"), collision.m_worldCollision!.Layer);
        Assert.Equal(Layers.NameToLayer("VehicleToDrivableSurface"), collision.m_grounded!.Layer);
        Assert.Equal(Layers.NameToLayer("NetworkVehicle"), collision.m_netCollision!.Layer);
    }

    [Fact]
    public void A_car_another_player_drives_shows_only_its_network_collider_until_the_local_player_takes_it()
    {
        using var scene = new CarScene();
        var collision = scene.Car.GetComponent<VehicleCollision>()!;
        collision.SetLocal(false);
        scene.Frames(2);
        Assert.Equal((false, false, false, true), Active(collision));
        // The component switches itself off for a remote car, so SetLocal(true) has to bring it
        // back as well as change the groups.
        Assert.False(collision.Enabled);

        collision.SetLocal(true);
        scene.Frames(2);
        var (world, grounded, nonGrounded, network) = Active(collision);
        // Either ground group will do here, but exactly one of the two may be active.
        Assert.True(world && grounded != nonGrounded && !network);
        Assert.True(collision.Enabled);
    }

    [Fact]
    public void A_car_without_collision_groups_is_never_switched()
    {
        // A plain host replaces CarScene because the template's car comes with its groups, and
        // this test needs a component that has none.
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = CarScene.Step });
        using var expected = ExpectLog.Error("Collision not setup for Bare Car");
        var car = new SceneObject("Bare Car");
        var collision = car.AddComponent<VehicleCollision>();
        host.Step(1);
        Assert.False(collision.Enabled);
    }

    /// <summary>
    /// Reads each group's own active flag. All four groups must be assigned, so this suits only
    /// cars built from a template.
    /// </summary>
    private static (bool World, bool Grounded, bool NonGrounded, bool Network) Active(VehicleCollision c) =>
        (c.m_worldCollision!.ActiveSelf, c.m_grounded!.ActiveSelf, c.m_nonGrounded!.ActiveSelf, c.m_netCollision!.ActiveSelf);

    /// <summary>
    /// The second marker starts 1 m under the road and must still come up to 0; the third stands
    /// over the raised ground beside the road and ends at kerb height. NaN tags the 600 m case,
    /// whose expected height is also 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(-7f, 1f, DriveTestScene.KerbHeight)]
    [InlineData(0f, 600f, float.NaN)]
    public void A_spawn_marker_settles_on_whatever_lies_below_it(float x, float y, float settled)
    {
        using var scene = new CarScene(drive: false);
        var marker = new SceneObject("marker").AddComponent<VehicleSpawnPoint>();
        marker.Transform.Position = new Vector3(x, y, 100f);
        marker.Settle();
        // Far above everything the ray still finds the ground; it has no length limit.
        float expected = float.IsNaN(settled) ? 0f : settled;
        Assert.Equal(expected, marker.Transform.Position.Y, 3);
        // Settling may change only the height, so X and Z are compared exactly.
        Assert.Equal((x, 100f), (marker.Transform.Position.X, marker.Transform.Position.Z));
    }
}
