/*
 * Plays MoveTransfromOnSpline clips on a hand-advanced timeline and checks where the bound object
 * ends up. Play puts the clip on a track, binds the track to a new object, offers the spline under
 * the name "path" and begins playback; each test then advances the time and reads the object's
 * transform. The mapping from clip time to spline parameter is also checked alone, through
 * MoveTransfromOnSplineBehaviour.Parameter.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Splines;
using Kerbside.Engine.Timeline;
using KV.Splines;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

public class SplineMoverTests
{
    // A straight open spline 0..100 m along x: the parameter is the distance over 100 (Catmull-Rom with held ends).
    private static Spline Straight() => Spline.Through(new[] { Vector3.Zero, new Vector3(50f, 0f, 0f), new Vector3(100f, 0f, 0f) });

    /// <summary>
    /// A clip finds its spline only if its SceneReference carries the name "path". Bindings and
    /// references are filled in before Begin. With the default two seconds, advancing by 0.5 means
    /// a progress of 0.25.
    /// </summary>
    private static (TimelinePlayback Playback, SceneObject Mover) Play(MoveTransfromOnSpline clip, Spline spline, double start = 0, double duration = 2)
    {
        var mover = new SceneObject("Mover");
        var track = new MoveTransfromOnSplineTrack();
        track.AddClip(clip, start, duration);
        var timeline = new TimelineDefinition("Fly-by");
        timeline.AddTrack(track);
        var host = new SimpleTimelineHost();
        host.Bindings[track] = mover.Transform;
        host.References["path"] = spline;
        var playback = new TimelinePlayback(timeline, host);
        playback.Begin();
        return (playback, mover);
    }

    /// <summary>
    /// SINE_IN_OUT is (1 - cos(pi * t)) / 2, so 0.25 gives (1 - 0.7071) / 2 = 0.1464. CONTROL_CURVE
    /// ignores the progress and returns the animated position, here 0.8.
    /// </summary>
    [Theory]
    [InlineData(MoveTransfromOnSplineBehaviour.eControlMode.LINEAR, 0.25f, 0.25f)]
    [InlineData(MoveTransfromOnSplineBehaviour.eControlMode.LINEAR, 1f, 1f)]
    [InlineData(MoveTransfromOnSplineBehaviour.eControlMode.SINE_IN_OUT, 0.25f, 0.1464f)]
    [InlineData(MoveTransfromOnSplineBehaviour.eControlMode.SINE_IN_OUT, 0.5f, 0.5f)]
    [InlineData(MoveTransfromOnSplineBehaviour.eControlMode.CONTROL_CURVE, 0.25f, 0.8f)]
    public void The_parameter_follows_the_clips_time_eased_or_the_animated_position(MoveTransfromOnSplineBehaviour.eControlMode mode, float progress, float expected) =>
        Assert.Equal(expected, MoveTransfromOnSplineBehaviour.Parameter(mode, progress, 0.8f), 3);

    [Fact]
    public void A_played_clip_moves_the_bound_transform_along_the_spline_and_turns_it_with_it()
    {
        using var host = new HeadlessHost();
        Spline spline = Straight();
        // Gives the spline a rotation along its path with y as up; the check of the mover's
        // forward direction relies on it.
        spline.OrientAlongCurve(Vector3.UnitY);
        var clip = new MoveTransfromOnSpline { m_spline = new SceneReference<Spline>("path") };
        (TimelinePlayback playback, SceneObject mover) = Play(clip, spline);
        playback.Advance(0.5);
        Assert.Equal(spline.Position(0.25f), mover.Transform.Position);
        Assert.True(Vector3.Dot(mover.Transform.Forward, Vector3.UnitX) > 0.99f);
        // Advance adds to the time already played: 0.5 + 1 = 1.5 of 2 seconds, a progress of 0.75.
        playback.Advance(1);
        Assert.Equal(spline.Position(0.75f), mover.Transform.Position);
    }

    [Fact]
    public void Without_rotation_updates_the_object_keeps_its_turn_and_a_curve_drives_the_control_mode()
    {
        using var host = new HeadlessHost();
        Spline spline = Straight();
        // The spline is oriented here too, so that a kept rotation shows m_updateRotation at work
        // and not a spline with no turn to give.
        spline.OrientAlongCurve(Vector3.UnitY);
        var clip = new MoveTransfromOnSpline
        {
            m_spline = new SceneReference<Spline>("path"),
            m_updateRotation = false,
            m_controlMode = MoveTransfromOnSplineBehaviour.eControlMode.CONTROL_CURVE,
            // Out and back: at the clip's middle the mover is at the far end.
            m_positionCurve = new KeyframeCurve(new CurveKey(0f, 0f), new CurveKey(0.5f, 1f), new CurveKey(1f, 0f)),
        };
        (TimelinePlayback playback, SceneObject mover) = Play(clip, spline);
        // A turn that differs from the spline's direction, so any write to the rotation would
        // show.
        Quaternion turned = Rotations.FromEuler(0f, 30f, 0f);
        mover.Transform.Rotation = turned;
        // One second of two is progress 0.5. The curve runs over the clip's progress, not over
        // seconds, and is 1 there, which puts the mover at x = 100.
        playback.Advance(1);
        Assert.Equal(100f, mover.Transform.Position.X, 1);
        Assert.Equal(turned, mover.Transform.Rotation);
        Assert.Equal(MoveTransfromOnSpline.k_clipCaps, clip.ClipCaps);
    }

    [Fact]
    public void A_clip_whose_spline_is_not_in_the_scene_leaves_the_object_where_it_is()
    {
        using var host = new HeadlessHost();
        // Play registers only "path", so this name resolves to no spline.
        var clip = new MoveTransfromOnSpline { m_spline = new SceneReference<Spline>("elsewhere") };
        (TimelinePlayback playback, SceneObject mover) = Play(clip, Straight());
        // Set after Begin and away from the spline, so the object would visibly jump if the clip
        // still wrote a position.
        mover.Transform.Position = new Vector3(3f, 4f, 5f);
        playback.Advance(1);
        Assert.Equal(new Vector3(3f, 4f, 5f), mover.Transform.Position);
    }
}
