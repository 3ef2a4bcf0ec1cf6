/*
 * Checks the chase camera and its drag orbit on a car that stands still, calling the behaviours
 * directly with chosen time steps. The constructor makes the car the local player's, gives it
 * default camera parameters and then activates the driving camera, which places it at once. A very
 * long step lets smoothing settle in one call, while a short one shows what jumps or eases. The
 * orbit behaviour sits on the same object, and tests that drag must activate it first.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using KV.CameraManager;

namespace Kerbside.Game.Tests.Vehicles.Cameras;

/// <summary>The chase camera on a car standing on the test road, stepped by hand (no frames between set-up and check).</summary>
public sealed class DrivingCameraTests : IDisposable
{
    private readonly CarScene m_scene = new(drive: false);
    private readonly VirtualCamera m_camera;
    private readonly DrivingCamera m_driving;
    private readonly DragOrbitCamera m_orbit;

    public DrivingCameraTests()
    {
        var world = new SceneObject("World").AddComponent<WorldNetController>();
        world.SetLocalPlayerVehicle(m_scene.Car.SceneObject.AddComponent<NetVehicle>());
        // The defaults, not the template's own tuning.
        m_scene.Car.GetComponent<VehicleCameraParams>()!.m_drivingParams = new DrivingCamera.DrivingCameraParams();
        var o = new SceneObject("Camera driving");
        m_camera = o.AddComponent<VirtualCamera>();
        m_camera.m_id = "driving";
        m_driving = o.AddComponent<DrivingCamera>();
        m_orbit = o.AddComponent<DragOrbitCamera>();
        m_driving.CameraActivated(m_camera);
    }

    public void Dispose() => m_scene.Dispose();

    private Transform Car => m_scene.Car.Transform;

    /// <summary>
    /// Gives a world position as an offset from the car in the car's own axes, with z forward, so
    /// negative z is behind it.
    /// </summary>
    private Vector3 Local(Vector3 world) => Car.InverseTransformDirection(world - Car.Position);

    [Fact]
    public void Standing_still_in_gear_the_camera_sits_behind_and_above_the_look_ahead_point()
    {
        Assert.Equal(45f, m_camera.m_fov, 3);
        var rotation = Rotations.FromEuler(1f, 0f, 0f);
        // The look-ahead point is 2 m in front of the car. The camera is 2 m above and 7 m behind
        // that point, tilted by one degree, which leaves it about 5 m behind the car.
        var expected = new Vector3(0f, 0f, 2f) + Vector3.Transform(new Vector3(0f, 2f, -7f), rotation);
        Assert.True(Vector3.Distance(expected, Local(m_camera.Transform.Position)) < 0.05f, "camera at " + Local(m_camera.Transform.Position));
        Assert.InRange(Local(m_camera.Transform.Position).Z, -5.1f, -4.8f);
        Assert.True(Vector3.Dot(m_camera.Transform.Forward, Car.Forward) > 0.99f);
    }

    /// <summary>
    /// The view widens from 45 to 70 degrees between 40 and 160 mph, and full boost adds 10. At 100
    /// mph it is halfway, 45 + 12.5 = 57.5, and 220 mph gives no more than 160 does.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 45f)]
    [InlineData(100f, 0f, 57.5f)]
    [InlineData(160f, 0f, 70f)]
    [InlineData(220f, 0f, 70f)]
    [InlineData(160f, 1f, 80f)]
    [InlineData(40f, 1f, 55f)]
    public void The_field_of_view_widens_with_speed_and_boost_and_never_passes_90(float mph, float boost, float fov)
    {
        m_scene.Body.Velocity = Car.Forward * (mph / VehicleMaths.MS_TO_MPH);
        m_scene.Engine.m_gearChangeAccelerationScale = boost;
        // The huge time step lets all smoothing reach its target within a single call.
        m_driving.UpdateCameraBehaviour(m_camera, 10000f);
        Assert.Equal(fov, m_camera.m_fov, 2);
        // The follow distance shrinks with speed by the compensation (1 m at full speed).
        float s = VehicleMaths.InvLerp(40f, 160f, mph);
        var behind = Local(m_camera.Transform.Position) - new Vector3(0f, 0f, 2f);
        // Taking off the 2 m look-ahead and the 2 m height leaves the follow distance alone, 7 - 1
        // = 6 m at 160 mph. Rounding to whole metres absorbs the small shift from the one-degree
        // tilt.
        Assert.Equal(7f - s, new Vector2(behind.Y - 2f * MathF.Cos(Rotations.DegToRad), behind.Z).Length(), 0);
    }

    [Fact]
    public void Shifting_into_reverse_jumps_the_camera_in_front_looking_back_and_out_of_it_jumps_back()
    {
        m_scene.Engine.UpdateGears(0, false, false);
        // A step of only 0.02 s would barely move a smoothed camera, so arriving about 5 m in
        // front proves a jump.
        m_driving.UpdateCameraBehaviour(m_camera, 0.02f);
        var local = Local(m_camera.Transform.Position);
        Assert.InRange(local.Z, 4.8f, 5.1f);
        Assert.InRange(local.Y, 1.8f, 2.2f);
        Assert.True(Vector3.Dot(m_camera.Transform.Forward, Car.Forward) < -0.99f);
        Assert.Equal(45f, m_camera.m_fov);

        m_scene.Engine.UpdateGears(1, false, false);
        m_driving.UpdateCameraBehaviour(m_camera, 0.02f);
        Assert.InRange(Local(m_camera.Transform.Position).Z, -5.1f, -4.8f);
    }

    [Fact]
    public void A_wall_between_car_and_camera_pulls_the_camera_onto_its_surface()
    {
        var wall = new SceneObject("Wall") { Layer = Layers.NameToLayer("WorldCollision") };
        wall.Transform.Position = Car.Position - Car.Forward * 3f;
        wall.Transform.Rotation = Car.Rotation;
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 0.5f);
        // A frame runs so that the wall is in the scene before the camera looks for it.
        m_scene.Host.Step();
        m_driving.UpdateCameraBehaviour(m_camera, 10000f);
        float along = Vector3.Distance(m_camera.Transform.Position, Car.Position);
        var direction = Vector3.Normalize(m_camera.Transform.Position - Car.Position);
        Assert.True(PhysicsSystem.Raycast(Car.Position, direction, out var hit, 20f, 1 << wall.Layer));
        // The ray is limited to the wall's layer, so equal distances put the camera on the wall's
        // surface.
        Assert.Equal(hit.Distance, along, 2);
        // The wall is centred 3 m behind the car and is 0.5 m thick, so its near face is 2.75 m
        // behind.
        Assert.InRange(-Local(m_camera.Transform.Position).Z, 2.6f, 2.8f);
    }

    [Fact]
    public void A_drift_slows_the_yaw_smoothing_and_it_eases_back_at_two_seconds_a_second()
    {
        m_scene.Car.SlipAngle = 40f;
        m_driving.UpdateCameraBehaviour(m_camera, 1f);
        Assert.Equal(0.3f, m_driving.m_dampenedRotationTime, 4);
        m_scene.Car.SlipAngle = 0f;
        m_driving.UpdateCameraBehaviour(m_camera, 0.02f);
        // Easing at 2 per second for 0.02 s takes 0.04 off the 0.3 reached in the drift.
        Assert.Equal(0.26f, m_driving.m_dampenedRotationTime, 4);
    }

    [Fact]
    public void Dragging_orbits_at_the_follow_distance_and_a_release_near_behind_returns_to_the_chase()
    {
        m_orbit.CameraActivated(m_camera);
        Assert.False(m_driving.IsOrbiting());
        // The drag starts from the view's angle to the car: 1 degree, the camera's pitch.
        m_orbit.Drag(0f, 0f);
        Assert.Equal(-1f, m_orbit.DragRotation, 2);
        // A full screen width is 360 degrees, so this adds 91 to the starting -1 and gives 90.
        m_orbit.Drag(Screen.Width * 91f / 360f, 3f);
        Assert.True(m_driving.IsOrbiting());
        Assert.Equal(90f, m_orbit.DragRotation, 2);
        m_driving.UpdateCameraBehaviour(m_camera, 0.02f);
        var local = Local(m_camera.Transform.Position);
        // At 90 degrees the camera is on the car's left and looks along its right.
        Assert.Equal(-5f, local.X, 1);
        Assert.True(Vector3.Dot(m_camera.Transform.Forward, Car.Right) > 0.99f);

        // A quarter width back is -90 degrees and the extra part is +15, so the drag ends at 15,
        // near enough to behind to end the orbit.
        m_orbit.Drag(-Screen.Width / 4f + Screen.Width * 15f / 360f, 0f);
        m_orbit.DragEnded();
        Assert.False(m_driving.IsOrbiting());
        Assert.Equal(15f, m_orbit.DragRotation, 1);
        m_orbit.Drag(Screen.Width * 10f / 360f, 0f);
        m_orbit.DragEnded();
        Assert.True(m_driving.IsOrbiting());
        // Resetting through the driving camera also clears the angle kept by the orbit behaviour.
        m_driving.ResetOrbit();
        Assert.False(m_driving.IsOrbiting());
        Assert.Equal(0f, m_orbit.DragRotation);
    }

    [Fact]
    public void A_drag_of_one_screen_width_turns_the_view_once_around()
    {
        m_orbit.CameraActivated(m_camera);
        m_orbit.Drag(0f, 0f);
        float start = m_orbit.DragRotation;
        m_orbit.Drag(Screen.Width / 2f, 0f);
        Assert.Equal(start + 180f, m_orbit.DragRotation, 2);
        m_orbit.Drag(Screen.Width / 2f, 0f);
        // The angle wraps after a full turn, so it returns to its start instead of growing by 360.
        Assert.Equal(start, m_orbit.DragRotation, 2);
    }
}
