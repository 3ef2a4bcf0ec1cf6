/*
 * Checks the transform hierarchy: rotation conventions, the conversion between local and world
 * poses, and the caching behind them. World poses are worked out when read, so many tests first
 * read a value to fill the caches, then move something higher up and read again. Version and the
 * Changed event are the two ways others learn that a world pose has moved, and both must react to
 * moves of any ancestor. The tests give small offsets that can be added by hand.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance with an absolute tolerance of 0.0001, since poses go through
    /// quaternions and rarely come out exact.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row holds a name, Euler angles in degrees (x pitch, y yaw, z roll), a local axis and
    /// the world direction it must turn into. In the last row pitch sends forward to -y, which yaw
    /// about y cannot move. Applied in the other order, the result would be different.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> Turns => new()
    {
        // yaw to the right turns forward (+z) to +x in a left-handed, y-up frame
        { "yaw 90", new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        // positive pitch tips the nose down
        { "pitch 90", new Vector3(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        // positive roll turns up towards -x
        { "roll 90", new Vector3(0, 0, 90), Vector3.UnitY, -Vector3.UnitX },
        // roll first, then pitch, then yaw: right after roll 90 is +y, pitch keeps it, yaw keeps it
        { "roll then yaw", new Vector3(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
        { "pitch then yaw", new Vector3(90, 90, 0), Vector3.UnitZ, -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Euler_angles_follow_the_left_handed_z_x_y_convention(string name, Vector3 euler, Vector3 axis, Vector3 expected)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject(name);
        o.Transform.EulerAngles = euler;
        Near(expected, o.Transform.TransformDirection(axis));
    }

    /// <summary>
    /// The pitch in each row lies within 90 degrees of level (350 is -10), where a rotation has a
    /// single set of angles from 0 up to 360. A steeper pitch could read back as another, equal
    /// set.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 180f, 5f)]
    [InlineData(45f, 300f, 270f)]
    public void Euler_angles_read_back_as_written(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        // The rotations are compared first, then the numbers themselves, so 350 must come back as
        // 350 and not as -10.
        var back = Rotations.FromEuler(Rotations.ToEuler(q));
        Assert.True(Rotations.Angle(q, back) < 0.01f);
        Near(new Vector3(x, y, z), Rotations.ToEuler(q));
    }

    [Fact]
    public void World_pose_follows_the_parents_and_reparenting_keeps_or_drops_it()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // The parent's scale makes this (0, 0, 2), its yaw turns that to (2, 0, 0), and its
        // position brings it to (12, 0, 0).
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        // One unit along the child's forward is two world units along +x, hence 14. The inverse
        // and the matrix below have to agree with it.
        Near(new Vector3(14, 0, 0), child.Transform.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), child.Transform.InverseTransformPoint(new Vector3(14, 0, 0)));
        Near(new Vector3(14, 0, 0), Vector3.Transform(new Vector3(0, 0, 1), child.Transform.LocalToWorld));

        // The child's own local values do not change in the next step; its version must still
        // move, because its world pose does.
        int version = child.Transform.Version;
        parent.Transform.Position = new Vector3(0, 5, 0);
        Assert.NotEqual(version, child.Transform.Version);
        Near(new Vector3(2, 5, 0), child.Transform.Position);

        // Detaching with the world pose kept writes that pose into the local values, so LocalScale
        // goes from 1 to the 2 that came from the parent.
        child.Transform.SetParent(null, keepWorldPose: true);
        Near(new Vector3(2, 5, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);

        // Without keeping the pose, the local values stay as they are, so the scale remains 2
        // locally although the parent doubles it again.
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        // The child already hangs below this parent, so the call would close a loop, and every
        // walk up the chain would run forever.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void Setting_position_and_rotation_together_changes_the_pose_once_and_the_same_pose_not_at_all()
    {
        var parent = new SceneObject("parent");
        // The parent is both moved and turned, so the world pose set on the child below has to be
        // converted into different local values.
        parent.Transform.SetPositionAndRotation(new Vector3(3, 0, 0), Rotations.FromEuler(new Vector3(0, 90, 0)));
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        int heard = 0;
        void Heard() => heard++;
        child.Transform.Changed += Heard;

        var turn = Rotations.FromEuler(new Vector3(0, 45, 0));
        // Position and rotation both change, but a listener must hear one event, not one for each.
        child.Transform.SetPositionAndRotation(new Vector3(3, 1, 2), turn);
        Assert.Equal(1, heard);
        Near(new Vector3(3, 1, 2), child.Transform.Position);
        Assert.True(Rotations.Angle(turn, child.Transform.Rotation) < 0.01f);
        int version = child.Transform.Version;

        // Writing the pose it already has must not raise the event or the version, or whatever
        // depends on them would be redone for nothing.
        child.Transform.SetPositionAndRotation(new Vector3(3, 1, 2), turn);
        Assert.Equal(version, child.Transform.Version);
        Assert.Equal(1, heard);
        Near(new Vector3(3, 1, 2), child.Transform.Position);
    }

    [Fact]
    public void A_parent_moved_on_one_thread_changes_the_version_below_it_after_its_child_was_placed_on_another()
    {
        // This thread has given out stamps before the other thread does.
        var earlier = new SceneObject("earlier");
        earlier.Transform.Position = Vector3.One;
        SceneObject? parent = null, child = null;
        var other = new Thread(() =>
        {
            parent = new SceneObject("parent");
            child = new SceneObject("child");
            child.Transform.SetParent(parent.Transform, keepWorldPose: false);
            child.Transform.LocalPosition = new Vector3(0, 0, 1);
            // Reading the position has the world pose worked out on this thread, so the child's
            // version is settled before the main thread moves the parent.
            _ = child.Transform.Position;
        });
        other.Start();
        // Join orders the two threads: the objects are never touched by both at once, and the main
        // thread sees all that the other one wrote.
        other.Join();
        int version = child!.Transform.Version;

        // The move here must stamp above what the other thread gave the child, or the child's version would stand.
        parent!.Transform.Position = new Vector3(5, 0, 0);
        Assert.NotEqual(version, child.Transform.Version);
        Near(new Vector3(5, 0, 1), child.Transform.Position);
        version = child.Transform.Version;
        // Uses this thread's stamps on an unrelated object between two moves of the parent; the
        // second move must still show in the child's version.
        earlier.Transform.Position = Vector3.Zero;
        parent.Transform.Position = new Vector3(6, 0, 0);
        Assert.NotEqual(version, child.Transform.Version);
    }

    [Fact]
    public void Moves_reach_every_cache_listener_and_version_below_a_subtree_left_stale()
    {
        // root -> body -> (wheel -> nut), (panel -> badge, which listens)
        var root = new SceneObject("root");
        var body = new SceneObject("body");
        body.Transform.SetParent(root.Transform, keepWorldPose: false);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        var wheel = new SceneObject("wheel");
        wheel.Transform.SetParent(body.Transform, keepWorldPose: false);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 0);
        var nut = new SceneObject("nut");
        nut.Transform.SetParent(wheel.Transform, keepWorldPose: false);
        nut.Transform.LocalPosition = new Vector3(0, 0, 1);
        var panel = new SceneObject("panel");
        panel.Transform.SetParent(body.Transform, keepWorldPose: false);
        var badge = new SceneObject("badge");
        badge.Transform.SetParent(panel.Transform, keepWorldPose: false);
        int heard = 0;
        void Heard() => heard++;
        badge.Transform.Changed += Heard;

        // Reading the nut fills the caches along its whole chain: (0, 1, 0) + (1, 0, 0) + (0, 0,
        // 1).
        Near(new Vector3(1, 1, 1), nut.Transform.Position);
        int nutVersion = nut.Transform.Version;
        int badgeVersion = badge.Transform.Version;
        // Moves while nothing below reads leave the subtree stale; each still reaches the listener and shows in the versions.
        for (int i = 1; i <= 3; i++)
        {
            // The second and third moves find the subtree already stale. If marking simply stopped
            // at stale transforms, the badge's listener would miss them.
            root.Transform.Position = new Vector3(10 * i, 0, 0);
            Assert.Equal(i, heard);
        }
        Assert.NotEqual(nutVersion, nut.Transform.Version);
        Assert.NotEqual(badgeVersion, badge.Transform.Version);
        Near(new Vector3(31, 1, 1), nut.Transform.Position);
        nutVersion = nut.Transform.Version;
        // Reading must not change the version by itself: two reads with no move between them give
        // the same number.
        Assert.Equal(nutVersion, nut.Transform.Version);

        // A middle transform's own change, read only after another move above it.
        wheel.Transform.LocalPosition = new Vector3(2, 0, 0);
        // Root (0, 0, 5), body (0, 1, 0), wheel (2, 0, 0) and nut (0, 0, 1) add up to (2, 1, 6),
        // which needs both pending changes.
        root.Transform.Position = new Vector3(0, 0, 5);
        Near(new Vector3(2, 1, 6), nut.Transform.Position);
        Assert.NotEqual(nutVersion, nut.Transform.Version);

        // The kept inverse follows every move above it: world points go back into the wheel's space, and a world
        // position set under it lands where it was asked for.
        Near(new Vector3(0, 0, 1), wheel.Transform.InverseTransformPoint(nut.Transform.Position));
        root.Transform.Position = new Vector3(0, 0, 9);
        Near(new Vector3(0, 0, 1), wheel.Transform.InverseTransformPoint(nut.Transform.Position));
        // The wheel stands at (2, 1, 9), so this stores the local offset (2, 3, -5). Moving the
        // root one unit along z then carries the nut to (4, 4, 5).
        nut.Transform.Position = new Vector3(4, 4, 4);
        Near(new Vector3(4, 4, 4), nut.Transform.Position);
        root.Transform.Position = new Vector3(0, 0, 10);
        Near(new Vector3(4, 4, 5), nut.Transform.Position);

        // Moved under another parent, the listener hears the new parent's moves and no longer the old one's.
        var other = new SceneObject("other");
        badge.Transform.SetParent(other.Transform, keepWorldPose: false);
        // Taken after the reparenting, so an event raised by that call itself is not counted.
        int before = heard;
        root.Transform.Position = Vector3.Zero;
        Assert.Equal(before, heard);
        other.Transform.Position = new Vector3(0, 2, 0);
        Assert.Equal(before + 1, heard);
        Near(new Vector3(0, 2, 0), badge.Transform.Position);
        badge.Transform.Changed -= Heard;
        other.Transform.Position = new Vector3(0, 3, 0);
        Assert.Equal(before + 1, heard);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("camera");
        camera.Transform.Position = new Vector3(0, 10, -10);
        // From (0, 10, -10) to the origin is (0, -10, 10), which normalizes to the direction
        // expected below.
        camera.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(0, -1, 1)), camera.Transform.Forward);
        // Up and right rule out a camera that has the right forward but is rolled over or
        // mirrored.
        Assert.True(camera.Transform.Up.Y > 0);
        Near(Vector3.UnitX, camera.Transform.Right);
    }
}
