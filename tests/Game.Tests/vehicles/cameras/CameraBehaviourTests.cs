/*
 * Checks the camera mathematics on its own and then the camera behaviours running in a rig. The
 * behaviour tests add a camera and a component that moves or aims it, step the host, and read the
 * camera's transform or offsets. Behaviours that follow something find it by matching their
 * m_targetId to the m_id of a CameraTarget. One host step lasts 0.1 s, as the spline test shows
 * with ten steps covering half of a 2 s run, and the expected values rest on that.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Splines;
using KV.CameraManager;

namespace Kerbside.Game.Tests.Vehicles.Cameras;

public sealed class CameraMathTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Damping_takes_up_99_percent_of_a_standing_error_within_the_damping_time_whatever_the_step(float dampTime)
    {
        // The same time is cut into 1, 10 and 100 steps, and 1 % must remain in each case. With
        // ten steps each leaves 0.01^0.1 = 0.631 of the error, and 0.631^10 is 0.01 again. A fixed
        // share per step would depend on the frame rate.
        foreach (int steps in new[] { 1, 10, 100 })
        {
            float error = 1f;
            for (int i = 0; i < steps; i++)
            {
                error -= CameraMath.Damp(error, dampTime, dampTime / steps);
            }
            Assert.Equal(0.01f, error, 4);
        }
    }

    [Theory]
    [InlineData(1f, 0f, 0.1f, 1f)]
    [InlineData(1f, 0.5f, 0f, 0f)]
    [InlineData(0f, 0.5f, 0.1f, 0f)]
    public void Damping_without_time_corrects_all_and_a_step_of_no_time_corrects_nothing(float initial, float dampTime, float dt, float expected) =>
        Assert.Equal(expected, CameraMath.Damp(initial, dampTime, dt), 6);

    /// <summary>
    /// X of the result is the pitch and Y the yaw, in degrees. A target at (1, 0, 1) is as far to
    /// the side as ahead, so its yaw is 45; one unit below at the same distance gives a pitch of
    /// +45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f, 45f)]
    [InlineData(-1f, 0f, 1f, 0f, -45f)]
    [InlineData(0f, -1f, 1f, 45f, 0f)]
    [InlineData(0f, 1f, 1f, -45f, 0f)]
    public void The_rotation_to_a_target_is_yaw_toward_it_and_pitch_positive_below(float x, float y, float z, float pitch, float yaw)
    {
        var rotation = CameraMath.GetCameraRotationToTarget(Quaternion.Identity, new Vector3(x, y, z), Vector3.UnitY);
        Assert.Equal(pitch, rotation.X, 2);
        Assert.Equal(yaw, rotation.Y, 2);
        // Applying the angles must turn the forward axis onto the target, which proves that both
        // methods use the same signs and order.
        var turned = CameraMath.ApplyCameraRotation(Quaternion.Identity, rotation, Vector3.UnitY);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(x, y, z)), Vector3.Transform(Vector3.UnitZ, turned)) < 1e-3f);
    }
}

public sealed class CameraBehaviourTests : IDisposable
{
    private readonly CameraRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    /// <summary>
    /// The camera stands at the origin and looks along +Z with a field of view of 60 degrees. The
    /// caller gets the target object too, so that it can move it later.
    /// </summary>
    private (VirtualCamera Camera, DampenedLookAt Look, SceneObject Target) LookAtRig(Vector3 target)
    {
        var o = new SceneObject("Target");
        o.Transform.Position = target;
        o.AddComponent<CameraTarget>().m_id = "t";
        var (camera, _) = m_rig.AddCamera("look", Vector3.Zero, fov: 60f, start: true);
        var look = camera.SceneObject.AddComponent<DampenedLookAt>();
        look.m_targetId = "t";
        return (camera, look, o);
    }

    /// <summary>
    /// The height is dropped from the view direction first, so pitch does not affect the angle.
    /// Targets on the -X side give negative values.
    /// </summary>
    private static float Yaw(VirtualCamera camera) => CameraMath.SignedAngle(Vector3.UnitZ, camera.Transform.Forward with { Y = 0f }, Vector3.UnitY);

    [Fact]
    public void A_target_inside_the_dead_zone_does_not_turn_the_camera()
    {
        var (camera, _, _) = LookAtRig(new Vector3(0.2f, 0f, 10f));
        m_rig.Host.Step(5);
        // The rotation must be exactly the identity, as even a tiny correction would mean that the
        // dead zone leaks.
        Assert.Equal(Quaternion.Identity, camera.Transform.Rotation);
    }

    [Fact]
    public void A_target_outside_the_soft_zone_is_brought_to_its_edge_in_one_step_then_drawn_toward_the_dead_zone()
    {
        var (camera, look, target) = LookAtRig(new Vector3(0f, 0f, 10f));
        // With a damping time of 100 s one step corrects only about 0.5 %, so nearly the whole
        // turn seen next comes from the soft zone's hard limit.
        look.m_HorizontalDamping = 100f;
        m_rig.Host.Step(2);
        target.Transform.Position = new Vector3(-30f, 0f, 10f);
        m_rig.Host.Step();
        // The soft zone's left edge (0.1 of the width): the target sits that far from the centre line.
        float horizontalFov = 2f * MathF.Atan(m_rig.Manager.Aspect * MathF.Tan(30f * Rotations.DegToRad)) * Rotations.RadToDeg;
        // A point at 0.1 of the width is 0.4 of the width from the centre, which is 0.8 of the
        // half width. Screen distance grows with the tangent, so the share is applied to the
        // tangent and not to the angle.
        float edge = MathF.Atan(0.8f * MathF.Tan(horizontalFov / 2f * Rotations.DegToRad)) * Rotations.RadToDeg;
        float toTarget = CameraMath.SignedAngle(Vector3.UnitZ, new Vector3(-30f, 0f, 10f), Vector3.UnitY);
        // Exactly on the edge, give or take the first damped step toward the dead zone (0.5 % of the way).
        Assert.InRange(Yaw(camera), toTarget + edge - 0.3f, toTarget + edge + 0.01f);

        look.m_HorizontalDamping = 0.2f;
        float before = Yaw(camera);
        m_rig.Host.Step();
        // The target is on the left, so turning toward it lowers the yaw.
        Assert.True(Yaw(camera) < before);
        m_rig.Host.Step(20);
        // Twenty steps are 2 s, ten times the damping time, so the error is used up. The camera
        // stops with the target on the edge of the dead zone, 0.1 of the half width from the
        // centre, and does not centre it.
        float dead = MathF.Atan(0.1f * MathF.Tan(horizontalFov / 2f * Rotations.DegToRad)) * Rotations.RadToDeg;
        Assert.Equal(toTarget + dead, Yaw(camera), 1);
    }

    [Fact]
    public void A_target_straight_above_never_swings_the_view_over_the_pole()
    {
        var (camera, look, _) = LookAtRig(new Vector3(0f, 100f, 0.01f));
        // Without damping the whole correction is applied at once, which is the hardest case for
        // the limit near the pole.
        look.m_VerticalDamping = 0f;
        m_rig.Host.Step(5);
        // It tilts up toward the target but stops short of straight up, on the side it started from.
        float up = CameraMath.UnsignedAngle(camera.Transform.Forward, Vector3.UnitY);
        Assert.InRange(up, 0.5f, 30f);
        Assert.True(camera.Transform.Forward.Z > 0f, "the view has not passed over the pole");
        Assert.True(Vector3.Dot(camera.Transform.Up, Vector3.UnitY) > 0f, "the view is not upside down");
    }

    [Fact]
    public void Follow_and_look_at_place_the_camera_on_the_target_point_and_aim_it()
    {
        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(5f, 0f, 5f);
        player.Transform.Rotation = Rotations.FromEuler(0f, 90f, 0f);
        player.AddComponent<CameraTarget>().m_id = "p";
        var (camera, _) = m_rig.AddCamera("c", Vector3.Zero, start: true);
        var follow = camera.SceneObject.AddComponent<HardFollowPosition>();
        follow.m_targetId = "p";
        follow.m_localOffset = new Vector3(0f, 0f, -4f);
        follow.m_worldOffset = new Vector3(0f, 2f, 0f);
        var look = camera.SceneObject.AddComponent<HardLookAt>();
        look.m_targetId = "p";
        m_rig.Host.Step(2);
        // The player faces +X, so the local offset of -4 along Z becomes -4 along X, while the
        // world offset is not turned: (5 - 4, 0 + 2, 5) = (1, 2, 5). From there the player lies in
        // the direction (4, -2, 0).
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 5f), camera.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(4f, -2f, 0f)), camera.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void A_dolly_on_a_closed_spline_takes_the_short_way_across_the_seam()
    {
        var target = new SceneObject("Target");
        target.AddComponent<CameraTarget>().m_id = "t";
        var (camera, _) = m_rig.AddCamera("dolly", Vector3.Zero, start: true);
        var dolly = camera.SceneObject.AddComponent<TrackedDolly>();
        dolly.m_spline = Spline.Through([new Vector3(0f, 0f, 0f), new Vector3(20f, 0f, 0f), new Vector3(20f, 0f, 20f), new Vector3(0f, 0f, 20f)], closed: true);
        dolly.m_targetId = "t";
        dolly.m_progressDamping = 1f;
        // Forward from 0.95 to 0.02 is a way of 0.07, backward 0.93. Plain subtraction would
        // choose the long one.
        dolly.m_t = 0.95f;
        // Just past the seam (t ≈ 0.02): the short way is forward through 1.
        target.Transform.Position = dolly.m_spline.Position(0.02f) + new Vector3(0f, 0f, -1f);
        m_rig.Host.Step(2);
        // Partway through the damping, t may be on either side of the seam but not on the long
        // stretch between 0.02 and 0.95.
        Assert.True(dolly.m_t > 0.95f || dolly.m_t < 0.02f, "t = " + dolly.m_t);
        m_rig.Host.Step(30);
        Assert.InRange(dolly.m_t, 0.005f, 0.04f);
        Assert.True(Vector3.Distance(dolly.m_spline.Position(dolly.m_t), camera.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Follow_spline_with_no_time_never_moves_along_and_with_a_time_runs_the_spline_in_it()
    {
        var (camera, _) = m_rig.AddCamera("path", Vector3.Zero, start: true);
        var follow = camera.SceneObject.AddComponent<FollowSpline>();
        follow.m_spline = Spline.Through([Vector3.Zero, new Vector3(0f, 0f, 10f)]);
        m_rig.Host.Step(5);
        Assert.Equal(0f, follow.m_t);
        follow.m_time = 2f;
        // The camera is snapped to again once the time is set, so the run begins at the start of
        // the spline. Ten steps then cover 1 s of 2 s: t = 0.5, or 5 m of the 10 m.
        m_rig.Manager.SnapToCamera("path");
        m_rig.Host.Step(10);
        Assert.Equal(0.5f, follow.m_t, 3);
        Assert.Equal(5f, camera.Transform.Position.Z, 2);
    }

    [Theory]
    [InlineData("no settings")]
    [InlineData("empty settings")]
    [InlineData("amplitude 0")]
    public void A_shake_without_settings_or_amplitude_adds_nothing(string shape)
    {
        var (camera, _) = m_rig.AddCamera("shake", new Vector3(1f, 1f, 1f), start: true);
        var shake = camera.SceneObject.AddComponent<PerlinNoiseShake>();
        // Each row leaves out one thing: the settings object, its contents, or the amplitude. The
        // last row uses working settings, so only the zero amplitude can silence it.
        shake.m_settings = shape switch { "empty settings" => new PerlinNoiseSettings(), "amplitude 0" => Wobble(), _ => null };
        shake.m_amplitude = shape == "amplitude 0" ? 0f : 1f;
        m_rig.Host.Step(5);
        Assert.Equal(Vector3.Zero, camera.PositionOffset);
        Assert.Equal(Quaternion.Identity, camera.RotationOffset);
    }

    [Fact]
    public void A_shake_with_settings_wobbles_the_offsets_within_its_amplitude()
    {
        var (camera, _) = m_rig.AddCamera("shake", Vector3.Zero, start: true);
        var shake = camera.SceneObject.AddComponent<PerlinNoiseShake>();
        shake.m_settings = Wobble();
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 10; i++)
        {
            m_rig.Host.Step();
            // Full swing on both axes at once would give the root of 0.3² + 0.2², about 0.36,
            // which leaves room below 0.5.
            Assert.True(camera.PositionOffset.Length() < 0.5f);
            seen.Add(camera.PositionOffset);
        }
        // Standing still would leave a single value in the set. More than five of ten proves
        // movement and still allows some repeats.
        Assert.True(seen.Count > 5);
        Assert.Single(shake.m_perParamTime!);
    }

    /// <summary>
    /// One position set moves X and Y and one orientation set turns about Z, so a single time entry
    /// serves both.
    /// </summary>
    private static PerlinNoiseSettings Wobble() => new()
    {
        m_position = [new PerlinNoiseSettings.TransformNoiseParams { X = new() { Amplitude = 0.3f, Frequency = 2f }, Y = new() { Amplitude = 0.2f, Frequency = 3f } }],
        m_orientation = [new PerlinNoiseSettings.TransformNoiseParams { Z = new() { Amplitude = 2f, Frequency = 1f } }],
    };
}
