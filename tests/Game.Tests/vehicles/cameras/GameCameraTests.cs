/*
 * Checks the snapshot camera, the tweener camera and the billboard on a headless camera rig. A
 * test adds its objects to the rig, steps the host so that their components run, then snaps or
 * blends through the manager and reads transforms back. xUnit makes a new instance for each case,
 * so the rig is never shared between them.
 */
using System.Numerics;
using Kerbside.Engine;
using TweenPosition = KV.TweenPosition;
using KV.CameraManager;

namespace Kerbside.Game.Tests.Vehicles.Cameras;

public sealed class GameCameraTests : IDisposable
{
    private readonly CameraRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    [Fact]
    public void Snapping_to_the_snapshot_camera_freezes_the_view_and_a_blend_from_it_starts_from_exactly_that()
    {
        var (a, mover) = m_rig.AddCamera("a", new Vector3(1f, 2f, 3f), fov: 62f, start: true);
        mover.Velocity = new Vector3(5f, 0f, 0f);
        var (snapshot, _) = m_rig.AddCamera("snapshot", Vector3.Zero);
        snapshot.SceneObject.AddComponent<SnapshotCamera>();
        m_rig.AddCamera("b", new Vector3(0f, 0f, 50f));
        m_rig.Host.Step(3);
        // Read before the snap, while "a" still has a velocity; matching it after two more steps
        // shows that the view is frozen.
        var shown = m_rig.Main.Transform.Position;
        m_rig.Manager.SnapToCamera("snapshot");
        Assert.Equal(62f, snapshot.m_fov);
        var blend = m_rig.Manager.TransitionToCamera("b", 1f, CurveUtils.CurveType.kSineInOut)!;
        Assert.Equal(shown, blend.Position);
        m_rig.Host.Step(2);
        Assert.Equal(shown, snapshot.Transform.Position);
    }

    [Fact]
    public void A_tweener_camera_plays_its_tween_from_the_beginning_on_every_activation()
    {
        var (camera, _) = m_rig.AddCamera("tween", Vector3.Zero);
        var tween = camera.SceneObject.AddComponent<TweenPosition>();
        tween.from = Vector3.Zero;
        tween.to = new Vector3(0f, 0f, 10f);
        tween.duration = 1f;
        tween.Enabled = false;
        camera.SceneObject.AddComponent<TweenerCamera>();
        m_rig.Host.Step();
        m_rig.Manager.SnapToCamera("tween");
        m_rig.Host.Step(20);
        Assert.Equal(10f, camera.Transform.LocalPosition.Z, 2);
        m_rig.Manager.SnapToCamera("tween");
        // The first run ended at 10, so a tween that was not restarted would still stand there,
        // outside the range.
        m_rig.Host.Step(5);
        Assert.InRange(camera.Transform.LocalPosition.Z, 1f, 8f);
    }

    /// <summary>
    /// The board stands at the origin: a camera at +X makes it face -X, which is -90 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, -10f, 0f)]
    [InlineData(10f, 2f, 0f, -90f)]
    [InlineData(0f, 30f, 0f, 0f)]
    public void A_billboard_turns_about_the_vertical_away_from_the_camera_and_keeps_its_heading_straight_below_it(float x, float y, float z, float heading)
    {
        m_rig.Main.Transform.Position = new Vector3(x, y, z);
        var board = new SceneObject("Sign");
        board.AddComponent<FaceCamera>();
        m_rig.Host.Step();
        Assert.Equal(heading, SmoothDampDelta(board.Transform.EulerAngles.Y), 1);
        Assert.Equal(0f, SmoothDampDelta(board.Transform.EulerAngles.X), 3);
    }

    /// <summary>
    /// Gives the signed angle from zero, so 270 compares as -90.
    /// </summary>
    private static float SmoothDampDelta(float angle) => Kerbside.Engine.SmoothDamp.DeltaAngle(0f, angle);
}
