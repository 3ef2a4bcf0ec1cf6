/*
 * Drives a camera manager through a CameraRig and checks which cameras are active, which
 * transitions are queued and what pose reaches the main camera. xUnit builds a new instance of the
 * class for each test, so no cameras or blends carry over, and Dispose shuts the rig's host down
 * afterwards. Tests add cameras, step a frame so that they register, then start blends and step
 * on. Frames last 0.1 s, so an expected position is the elapsed share of the blend's time applied
 * to the distance. The second class has no main camera and reads the pose from the transition
 * itself.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.TestSupport;
using KV.CameraManager;

namespace Kerbside.Game.Tests.Vehicles.Cameras;

public sealed class CameraManagerTests : IDisposable
{
    private readonly CameraRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    private CameraManager Manager => m_rig.Manager;

    [Fact]
    public void A_start_camera_is_shown_alone_and_its_pose_and_fov_reach_the_main_camera()
    {
        var (a, behaviour) = m_rig.AddCamera("a", new Vector3(1f, 2f, 3f), fov: 50f, start: true);
        m_rig.AddCamera("b", new Vector3(9f, 9f, 9f));
        // Cameras register on the next frame, so nothing is active until the host has stepped.
        m_rig.Host.Step(2);
        Assert.Equal(new[] { a }, Manager.m_activeCameras);
        Assert.Equal(1, behaviour.Activations);
        Assert.True(behaviour.Steps >= 1);
        Assert.Equal(new Vector3(1f, 2f, 3f), m_rig.Main.Transform.Position);
        Assert.Equal(50f, m_rig.Main.FieldOfView);
        Assert.Equal("a", Manager.GetActiveCameraId());
    }

    /// <summary>
    /// Zero and negative times both snap and return null; only the one-second row gives a
    /// transition to follow.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, true)]
    [InlineData(1f, false)]
    public void A_transition_of_no_time_snaps_and_returns_none(float time, bool snaps)
    {
        m_rig.AddCamera("a", Vector3.Zero, start: true);
        m_rig.AddCamera("b", new Vector3(10f, 0f, 0f));
        m_rig.Host.Step();
        var transition = Manager.TransitionToCamera("b", time, CurveUtils.CurveType.kNone);
        Assert.Equal(snaps, transition == null);
        Assert.Equal(!snaps, Manager.IsTransitioning());
        m_rig.Host.Step();
        // A snap shows the full 10 m on the next frame. The one-second blend is a tenth through
        // after one 0.1 s frame, so x is 1.
        Assert.Equal(snaps ? 10f : 1f, m_rig.Main.Transform.Position.X, 3);
    }

    [Fact]
    public void A_transition_with_no_camera_active_snaps()
    {
        // This camera is not a start camera, so registering it leaves nothing active to blend
        // from, and even a one-second request snaps.
        m_rig.AddCamera("b", new Vector3(10f, 0f, 0f));
        m_rig.Host.Step();
        Assert.Null(Manager.GetActiveCameraId());
        Assert.Null(Manager.TransitionToCamera("b", 1f, CurveUtils.CurveType.kNone));
        Assert.Equal("b", Manager.GetActiveCameraId());
    }

    [Fact]
    public void A_blend_started_during_another_starts_from_its_pose_and_carries_on_when_the_older_one_finishes()
    {
        m_rig.AddCamera("a", Vector3.Zero, start: true);
        var (b, _) = m_rig.AddCamera("b", new Vector3(10f, 0f, 0f));
        var (c, _) = m_rig.AddCamera("c", new Vector3(0f, 10f, 0f));
        m_rig.Host.Step();
        var first = Manager.TransitionToCamera("b", 0.5f, CurveUtils.CurveType.kNone)!;
        m_rig.Host.Step(2);
        // Two frames are 0.2 s of a 0.5 s blend, so x is 0.4 of 10 m.
        Assert.Equal(4f, m_rig.Main.Transform.Position.X, 3);

        var second = Manager.TransitionToCamera("c", 1f, CurveUtils.CurveType.kNone)!;
        // The new blend holds the running one as its start instead of a camera, so the view does
        // not jump when the target changes midway. No time has passed in it yet, so it stands at x
        // = 4.
        Assert.Same(first, second.Start);
        Assert.Equal(new Vector3(4f, 0f, 0f), second.Position);
        // Three more frames bring the first blend to its full 0.5 s, while the second is only 0.3
        // s into its one second.
        m_rig.Host.Step(3);
        // The first blend has finished and left, and both its cameras with it: the second goes on from the
        // first's last pose, which no longer moves even though camera "b" does.
        Assert.Equal(new[] { second }, Manager.m_transitions);
        Assert.Equal(new[] { c }, Manager.m_activeCameras);
        b.Transform.Position = new Vector3(50f, 0f, 0f);
        var held = second.Start!.Position;
        Assert.Equal(new Vector3(10f, 0f, 0f), held);
        // Seven more frames complete the second blend's one second.
        m_rig.Host.Step(7);
        Assert.False(Manager.IsTransitioning());
        Assert.Equal(new[] { c }, Manager.m_activeCameras);
        Assert.Equal(new Vector3(0f, 10f, 0f), m_rig.Main.Transform.Position);
    }

    [Fact]
    public void Blending_to_the_camera_already_shown_changes_nothing_and_keeps_it_active()
    {
        var (a, behaviour) = m_rig.AddCamera("a", new Vector3(3f, 0f, 0f), start: true);
        m_rig.Host.Step();
        Manager.TransitionToCamera("a", 0.3f, CurveUtils.CurveType.kSineInOut);
        // One activation comes from being the start camera and one from being a blend's target,
        // even though it was shown already.
        Assert.Equal(2, behaviour.Activations);
        m_rig.Host.Step(5);
        Assert.False(Manager.IsTransitioning());
        // The camera is both the outgoing and the incoming end here, so ending the blend must not
        // remove it as the outgoing one, nor list it twice.
        Assert.Equal(new[] { a }, Manager.m_activeCameras);
        Assert.Equal(new Vector3(3f, 0f, 0f), m_rig.Main.Transform.Position);
    }

    [Fact]
    public void A_snap_during_a_blend_drops_every_queued_transition()
    {
        m_rig.AddCamera("a", Vector3.Zero, start: true);
        m_rig.AddCamera("b", new Vector3(10f, 0f, 0f));
        var (c, behaviour) = m_rig.AddCamera("c", new Vector3(0f, 0f, 5f));
        m_rig.Host.Step();
        Manager.TransitionToCamera("b", 1f, CurveUtils.CurveType.kNone);
        Manager.TransitionToCamera("c", 1f, CurveUtils.CurveType.kNone);
        m_rig.Host.Step();
        // The target is also the end of a queued blend. It must come out as the single active
        // camera, with both blends gone before another frame runs.
        Manager.SnapToCamera("c");
        Assert.False(Manager.IsTransitioning());
        Assert.Equal(new[] { c }, Manager.m_activeCameras);
        m_rig.Host.Step();
        Assert.Equal(new Vector3(0f, 0f, 5f), m_rig.Main.Transform.Position);
    }

    [Fact]
    public void A_snap_or_blend_to_an_unknown_camera_changes_nothing()
    {
        var (a, _) = m_rig.AddCamera("a", Vector3.Zero, start: true);
        m_rig.Host.Step();
        // The lookup reports a failed check (a BI "assert" event); the view stays as it was.
        Manager.SnapToCamera("missing");
        Assert.Equal(new[] { a }, Manager.m_activeCameras);
        Assert.Null(Manager.TransitionToCamera("missing", 1f, CurveUtils.CurveType.kNone));
        Assert.False(Manager.IsTransitioning());
        m_rig.Host.Step();
        Assert.Equal(Vector3.Zero, m_rig.Main.Transform.Position);
    }

    [Fact]
    public void A_second_camera_with_a_taken_id_is_logged_once_and_never_shown()
    {
        var (first, _) = m_rig.AddCamera("a", Vector3.Zero);
        // The error is raised when the second camera registers, so the frame has to be stepped
        // inside this scope.
        using (ExpectLog.Error("Duplicate cameras with id a"))
        {
            m_rig.AddCamera("a", Vector3.One, start: true);
            m_rig.Host.Step();
        }
        Assert.Same(first, Manager.GetCamera("a"));
        // The rejected camera was marked as a start camera and the first one was not, so an empty
        // list shows that the duplicate's start flag had no effect.
        Assert.Empty(Manager.m_activeCameras);
    }

    [Fact]
    public void Registering_a_start_camera_makes_it_the_only_active_one_and_leaves_queued_blends()
    {
        m_rig.AddCamera("a", Vector3.Zero, start: true);
        m_rig.AddCamera("b", Vector3.One);
        m_rig.Host.Step();
        Manager.TransitionToCamera("b", 1f, CurveUtils.CurveType.kNone);
        var (s, _) = m_rig.AddCamera("s", Vector3.UnitZ, start: true);
        m_rig.Host.Step();
        // Single throws unless exactly one camera is active, so this also proves that both ends of
        // the running blend have left the list.
        Assert.Equal(s, Manager.m_activeCameras.Single());
        Assert.True(Manager.IsTransitioning());
    }

    [Fact]
    public void Both_ends_of_a_running_blend_keep_moving_and_the_blend_follows_them()
    {
        m_rig.AddCamera("a", Vector3.Zero, start: true);
        var (b, mover) = m_rig.AddCamera("b", new Vector3(10f, 0f, 0f));
        // The behaviour moves its camera by velocity times frame time, which is 1 m along z for
        // each step.
        mover.Velocity = new Vector3(0f, 0f, 10f);
        m_rig.Host.Step();
        Manager.TransitionToCamera("b", 1f, CurveUtils.CurveType.kNone);
        m_rig.Host.Step(5);
        Assert.Equal(5f, m_rig.Main.Transform.Position.X, 3);
        // Halfway through the blend the view has half of b's present z, not half of the z it had
        // when the blend began.
        Assert.Equal(0.5f * b.Transform.Position.Z, m_rig.Main.Transform.Position.Z, 3);
        Assert.True(b.Transform.Position.Z > 4f);
    }

    [Fact]
    public void Camera_targets_are_found_by_id_and_a_missing_one_is_none()
    {
        var target = new SceneObject("Player");
        target.AddComponent<CameraTarget>().m_id = "local_player";
        m_rig.Host.Step();
        Assert.Same(target.Transform, Manager.GetTarget("local_player"));
        Assert.Null(Manager.GetTarget("nobody"));
    }
}

public sealed class CameraManagerWithoutMainCameraTests
{
    [Fact]
    public void Without_a_main_camera_behaviours_and_blends_run_and_nothing_is_written()
    {
        // Main is null in this rig, so the checks can only use the behaviour's counter and the
        // transition's own position.
        using var rig = new CameraRig(mainCamera: false);
        var (_, behaviour) = rig.AddCamera("a", Vector3.Zero, start: true);
        rig.AddCamera("b", Vector3.One);
        rig.Host.Step();
        var transition = rig.Manager.TransitionToCamera("b", 0.5f, CurveUtils.CurveType.kNone)!;
        rig.Host.Step(2);
        Assert.True(behaviour.Steps >= 2);
        // Two frames of a 0.5 s blend give 0.4 of the way from zero to one on each axis.
        Assert.Equal(new Vector3(0.4f), transition.Position);
    }
}
