using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using KV;
using KV.CameraManager;

/// <summary>
/// The chase camera of the local car, on the "driving" camera: behind and above, looking ahead along the car's
/// motion, widening the view with speed and gear-change boost, swinging behind a slide, turning about in
/// reverse, orbiting while the player drags, and pulled in so that the world never comes between car and camera.
/// </summary>
public partial class DrivingCamera : SingletonBehaviour<DrivingCamera>, ICameraBehaviour
{
    /// <summary>A step this long brings every smoothed value to its target at once.</summary>
    private const float k_jumpStep = 10000f;
    private const float k_pitchTime = 0.5f;
    private const float k_rollTime = 0.5f;
    private const float k_rayLift = 0.8f;
    private const float k_closestDistance = 3.5f;
    private const float k_teleportDistance = 15f;

    public DrivingCameraParams m_params = new();
    public float m_fovCompensation = 1f;
    public RaceCar? m_vehicle;
    public Engine? m_engine;
    public Rigidbody? m_rigidbody;
    public VirtualCamera? m_virtualCamera;
    public DragOrbitCamera? m_dragOrbit;
    public int m_collisionMask;
    public Vector3 m_followRotation;
    public float m_followRotationVelocityX;
    public float m_followRotationVelocityY;
    public float m_followRotationVelocityZ;
    public float m_dampenedRotationTime;
    public Vector3 m_lastPosition;
    public float m_dampenedHeight;
    public float m_heightVelocity;
    public bool m_isReverse;
    public float m_accelerationScale;

    private WorldNetController? m_subscribed;

    public bool IsOrbiting() => m_dragOrbit != null && m_dragOrbit.IsDragRotating;

    public void ResetOrbit() => m_dragOrbit?.Reset();

    public void VehicleChanged(NetVehicle? vehicle)
    {
        if (vehicle != null && m_virtualCamera != null)
        {
            CameraActivated(m_virtualCamera);
        }
    }

    public void CameraActivated(VirtualCamera camera)
    {
        var world = WorldNetController.Instance;
        if (world != m_subscribed)
        {
            if (m_subscribed != null)
            {
                m_subscribed.m_localVehicleChangedEvents -= VehicleChanged;
            }
            if (world != null)
            {
                world.m_localVehicleChangedEvents += VehicleChanged;
            }
            m_subscribed = world;
        }

        m_virtualCamera = camera;
        m_dragOrbit = GetComponent<DragOrbitCamera>();
        ApplyAntialiasing();
        m_vehicle = world?.LocalPlayerVehicle?.Vehicle;
        if (m_vehicle == null)
        {
            return;
        }
        m_engine = m_vehicle.GetEngine();
        m_rigidbody = m_vehicle.m_rigidbody ?? m_vehicle.GetComponent<Rigidbody>();
        m_params = m_vehicle.GetComponent<VehicleCameraParams>()?.m_drivingParams ?? new DrivingCameraParams();

        var car = m_vehicle.Transform;
        m_followRotation = Signed(car.EulerAngles);
        m_lastPosition = car.Position;
        m_followRotationVelocityY = 0f;
        m_heightVelocity = 0f;
        m_dampenedRotationTime = m_params.m_rotationTime;
        m_dampenedHeight = car.Position.Y + m_params.m_height;
        UpdateCameraBehaviour(camera, k_jumpStep);
    }

    public void UpdateCameraBehaviour(VirtualCamera camera, float dt)
    {
        if (!m_vehicle.IsAlive() || m_engine == null || m_rigidbody == null)
        {
            return;
        }
        var world = WorldNetController.Instance;
        var followed = world?.LocalPlayerVehicle?.Transform ?? world?.LocalPlayer?.Character?.Transform ?? m_vehicle.Transform;
        var p = m_params;

        float speed = m_rigidbody.Velocity.Length();
        float mph = VehicleMaths.ToMPH(speed);

        bool reverse = m_engine.Gear == 0;
        if (reverse != m_isReverse)
        {
            // The camera jumps to its new side at once.
            m_isReverse = reverse;
            dt = k_jumpStep;
        }

        if (Vector3.DistanceSquared(followed.Position, m_lastPosition) > k_teleportDistance * k_teleportDistance)
        {
            // The car was put somewhere else (a reset, a respawn): the camera goes with it at once, and the jump is no
            // movement to look along.
            m_lastPosition = followed.Position;
            dt = k_jumpStep;
        }

        Vector3 lookDirection;
        float distance;
        if (reverse)
        {
            camera.m_fov = 45f;
            lookDirection = -followed.Forward;
            distance = p.m_reverseFollowDistance;
        }
        else
        {
            float s = VehicleMaths.InvLerp(40f, 160f, mph);
            m_accelerationScale = VehicleMaths.Towards(m_accelerationScale, m_engine.m_gearChangeAccelerationScale, dt * (s + 0.5f));
            camera.m_fov = MathF.Min(45f + 25f * s + 10f * m_accelerationScale, 90f);
            lookDirection = followed.Forward + (followed.Position - m_lastPosition) * p.m_lookAheadTime;
            distance = p.m_followDistance + p.m_lookAhead - s * m_fovCompensation;
        }
        m_lastPosition = followed.Position;

        float targetYaw = CameraMath.SignedAngle(Vector3.UnitZ, lookDirection, Vector3.UnitY);
        var e = followed.EulerAngles;
        float targetRoll = e.Z + SmoothDamp.DeltaAngle(e.Z, 0f) / 2f;
        float targetPitch = e.X + p.m_pitch;

        float slide = VehicleMaths.InvLerp(0f, 35f, m_vehicle.SlipAngle);
        m_dampenedRotationTime = VehicleMaths.Towards(m_dampenedRotationTime, p.m_rotationTime + p.m_slideRotationTime * slide, 2f * dt);

        m_followRotation.Y = SmoothDamp.Angle(m_followRotation.Y, targetYaw, ref m_followRotationVelocityY, m_dampenedRotationTime, dt);
        m_followRotation.Z = SmoothDamp.Angle(m_followRotation.Z, targetRoll, ref m_followRotationVelocityZ, k_rollTime, dt);
        m_followRotation.X = SmoothDamp.Angle(m_followRotation.X, targetPitch, ref m_followRotationVelocityX, k_pitchTime, dt);
        var rotation = Rotations.FromEuler(m_followRotation);

        var lookAheadPoint = followed.Position + followed.Forward * p.m_lookAhead;
        m_dampenedHeight = SmoothDamp.Float(m_dampenedHeight, followed.Position.Y + p.m_height, ref m_heightVelocity, p.m_heightTime, dt);

        var cameraTransform = camera.Transform;
        if (!IsOrbiting())
        {
            cameraTransform.SetPositionAndRotation(lookAheadPoint + Vector3.Transform(new Vector3(0f, p.m_height, -distance), rotation), rotation);
        }
        else
        {
            var r = followed.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, m_dragOrbit!.DragRotation * Rotations.DegToRad);
            var position = followed.Position + Vector3.Transform(new Vector3(0f, 0f, -p.m_followDistance), r);
            position.Y = m_dampenedHeight;
            cameraTransform.SetPositionAndRotation(position, r);
        }

        PullIn(followed.Position, cameraTransform);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        int layer = Layers.NameToLayer("WorldCollision");
        m_collisionMask = layer >= 0 ? 1 << layer : 0;
    }

    protected override void OnDestroyed()
    {
        if (m_subscribed != null)
        {
            m_subscribed.m_localVehicleChangedEvents -= VehicleChanged;
            m_subscribed = null;
        }
    }

    /// <summary>Moves the camera onto the first world surface between the car and it.</summary>
    /// <summary>
    /// Pulls the camera in to the first world collision between the car and the camera. The ray starts a little above
    /// the car's origin (which sits at its wheels' contact): from the ground it would catch kerbs and low walls that
    /// hide nothing. A wall closer than <see cref="k_closestDistance"/> does not push the camera into the car: the
    /// camera rises over the car instead, looking down at it, so it never sits against or inside the car.
    /// </summary>
    private void PullIn(Vector3 followed, Transform cameraTransform)
    {
        Vector3 from = followed + Vector3.UnitY * k_rayLift;
        var offset = cameraTransform.Position - from;
        float length = offset.Length();
        if (length < 1e-4f || m_collisionMask == 0)
        {
            return;
        }
        var direction = offset / length;
        if (!PhysicsSystem.SphereCast(from, 0f, direction, out var hit, length, m_collisionMask, TriggerHits.Ignore))
        {
            return;
        }
        Vector3 position = from + direction * hit.Distance;
        if (hit.Distance < k_closestDistance)
        {
            // Straight up from where the wall stopped it, as far as keeps it the closest distance from the car.
            float up = MathF.Sqrt(MathF.Max(0f, k_closestDistance * k_closestDistance - hit.Distance * hit.Distance));
            position += Vector3.UnitY * up;
            Vector3 look = followed + Vector3.UnitY * 0.5f - position;
            if (look.LengthSquared() > 1e-6f)
            {
                cameraTransform.Rotation = Rotations.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
            }
        }
        cameraTransform.Position = position;
    }

    private static void ApplyAntialiasing()
    {
        var main = Camera.Main;
        var tweaks = ClientTweakParams.Instance;
        if (main == null || tweaks == null)
        {
            return;
        }
        main.AntiAliasing = tweaks.m_antialiasingMode switch
        {
            ClientTweakParams.eAntialiasingMode.FastApproximateAntialiasing => AntiAliasingMode.Fxaa,
            ClientTweakParams.eAntialiasingMode.SubpixelMorphologicalAntiAliasing => AntiAliasingMode.Smaa,
            _ => AntiAliasingMode.None,
        };
    }

    /// <summary>Euler angles in -180..180, so smoothing toward a target never winds a full turn.</summary>
    private static Vector3 Signed(Vector3 euler) => new(SmoothDamp.DeltaAngle(0f, euler.X), SmoothDamp.DeltaAngle(0f, euler.Y), SmoothDamp.DeltaAngle(0f, euler.Z));
}
