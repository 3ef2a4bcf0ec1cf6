using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using KV;

/// <summary>
/// The arcade driving model of every car. The physics engine integrates the body and its suspension
/// wheels; on top of that the driven wheels keep a speed of their own that the engine accelerates and the
/// brakes slow, and every step a friction budget decides how much of the slip between wheels and body, and
/// of the body's sideways speed, is taken out, applied as velocity changes that ignore the mass. Steering
/// drives the yaw rate towards a target; wheel spin adds yaw of its own (skid steering).
/// Speeds inside the model are mph, body velocities m/s.
/// </summary>
public partial class RaceCar : Component
{
    private const float k_degToRad = 0.01745329f;
    private const float k_radToDeg = 57.29578f;
    private const float k_extraGravity = 3f;

    public string m_definitionId = string.Empty;
    public float m_wheelSpinForMaxSkid = 10f;
    public float m_gasOnSkidSteering = 300f;
    public float m_gasOffSkidSteering = 300f;
    public float m_engineTorqueYaw = 100f;
    public float m_wheelSpinYawDampening;
    public float m_wheelSpinReductionSpeed;
    public float m_driftAcceleration = 20f;
    public float m_longGripBias = 0.1f;
    public float m_gasLetOffToLatBias = 0.2f;
    public float m_latGripBias = 0.2f;
    public float m_steeringSpeedDampening = 10f;
    public float m_maxVisualSuspensionHeight = 0.1f;
    public FrictionCurve m_speedToFriction = new();
    public NormalisedAnimationCurve m_slipAngleToFrictionScale = new();
    public NormalisedAnimationCurve m_speedToTurning = new();
    public float m_brakeDeceleration = 20f;
    public float m_handbrakeDeceleration = 20f;

    public List<WheelData> m_wheels = new();
    public Engine? m_engine;
    public float m_absSlipMPH;
    public Rigidbody? m_rigidbody;
    public CustomisableCar? m_customisable;

    /// <summary>Speed of the driven wheels' rim, mph (negative backwards).</summary>
    public float m_wheelSpeedMPH;
    public float m_steeringAngle;
    public CarControls? m_controls;

    /// <summary>Body speed along the heading, mph (signed), refreshed at the start of every step.</summary>
    public float m_longSpeedMPH;
    public float m_gasSteerStrain;
    public float m_driftScale;
    public float m_lastUpdateSpeed;
    public Vector3 m_velocityLastFrame;
    public float m_groundFriction = 1f;
    public float m_maxSteeringTorque = 300f;
    public float m_maxYawSpeed = 130f;

    /// <summary>Body speed, mph; refreshed only while grounded.</summary>
    public float SpeedMPH { get; private set; }

    public bool IsGrounded { get; internal set; }

    /// <summary>Angle between heading and velocity, degrees, faded in with sideways speed.</summary>
    public float SlipAngle
    {
        get => m_slipAngle;
        internal set
        {
            m_slipAngle = value;
            m_effects?.WakeIfScrubbing();
        }
    }

    private float m_slipAngle;
    // The tyre marks and smoke (they make themselves known when they start), paused while nothing scrubs: a slide
    // or wheel spin wakes them.
    private VehicleVFXController? m_effects;

    internal void SetEffects(VehicleVFXController effects) => m_effects = effects;

    public bool IsParked { get; private set; }

    public bool IsLaunching { get; private set; }

    public bool IsManualLaunch { get; private set; }

    /// <summary>Signed distance along the heading in the last frame, miles.</summary>
    public float MilesDrivenLastFrame { get; private set; }

    /// <summary>Change of the body's speed over the last step, m/s.</summary>
    public float LinearAcceleration { get; private set; }

    /// <summary>Change of the body's velocity over the last step divided by the step, m/s².</summary>
    public Vector3 Acceleration { get; private set; }

    /// <summary>Set when the car touched a material that sends it back; the world coordinator clears it.</summary>
    public bool RequiresReset { get; set; }

    public float LastCollisionTime { get; private set; }

    public float CollisionStayTime { get; private set; }

    public int NumWheelsOnGround { get; private set; }

    public int NumWheels => m_wheels.Count;

    public float WheelSpinMPH => m_wheelSpeedMPH - m_longSpeedMPH;

    /// <summary>The body's velocity, m/s.</summary>
    public Vector3 Velocity
    {
        get => m_rigidbody != null ? m_rigidbody.Velocity : Vector3.Zero;
        set
        {
            if (m_rigidbody != null)
            {
                m_rigidbody.Velocity = value;
            }
        }
    }

    /// <summary>Neither the body nor the driven wheels are moving to speak of.</summary>
    public bool IsStationary => Velocity.LengthSquared() < 0.1f && m_wheelSpeedMPH * m_wheelSpeedMPH < 0.1f;

    public float TimeSinceLastCollisionStart => Time.FixedTime - LastCollisionTime;

    public float TimeSinceLastCollisionStay => Time.FixedTime - CollisionStayTime;

    public float GetLongSpeedMPHFloat() => m_longSpeedMPH;

    public Engine? GetEngine() => m_engine;

    public CarControls? GetControls() => m_controls;

    /// <summary>The body's velocity along the car's right axis, m/s.</summary>
    public float GetLocalXVelocity() => m_rigidbody != null ? Vector3.Dot(m_rigidbody.Velocity, m_rigidbody.Right) : 0f;

    public Vector3 GetPointVelocity(Vector3 worldPoint) => m_rigidbody != null ? m_rigidbody.GetPointVelocity(worldPoint) : Vector3.Zero;

    protected override void OnCreated()
    {
        m_rigidbody ??= GetComponent<Rigidbody>();
        m_engine ??= GetComponent<Engine>();
        m_controls ??= GetComponent<CarControls>();
        m_customisable ??= GetComponentInChildren<CustomisableCar>(true);
        if (m_rigidbody == null)
        {
            Debug.LogError("RaceCar: no Rigidbody on " + Name + "; the car cannot drive");
        }
        foreach (WheelData wheel in m_wheels)
        {
            if (wheel.m_model != null)
            {
                wheel.OriginalPosition = wheel.m_model.LocalPosition;
            }
            if (wheel.m_collider != null)
            {
                wheel.m_collider.MotorTorque = 1e-5f;
            }
        }
        Park();
    }

    /// <summary>Sets the body moving straight ahead at this speed (mph, signed) with the wheels rolling along without slip.</summary>
    public void SetLongSpeedMPH(float speedMPH)
    {
        m_longSpeedMPH = speedMPH;
        m_wheelSpeedMPH = speedMPH;
        if (m_rigidbody != null)
        {
            m_rigidbody.Velocity = m_rigidbody.Forward * VehicleMaths.ToMetresPerSecond(speedMPH);
        }
    }

    /// <summary>The handling of a catalogue entry at six upgrade levels. The motion (wheel speed, strain, drift) carries on.</summary>
    public void InitHandling(VehicleDefinition definition, IReadOnlyList<int> levels)
    {
        m_definitionId = definition.m_defId;
        VehicleParams? table = VehicleParams.Instance;
        if (table == null)
        {
            Debug.LogError("RaceCar: no vehicles table to set up the handling of " + definition.m_defId);
            return;
        }
        HandlingDefinition? handling = table.GetHandlingDefinition(definition.m_handlingId);
        if (handling == null)
        {
            return;
        }
        VehicleStatWeightings weights = table.m_handlingWeights;
        float T(string key) => weights.GetT(key, levels);

        float maxSteering = handling.m_maxSteering.GetValue(T("max_steering"));
        m_speedToTurning.m_maxY = maxSteering;
        m_speedToTurning.m_minY = 0.7f * maxSteering;
        m_wheelSpinForMaxSkid = handling.m_wheelSpinForMaxSkid.GetValue(T("wheel_spin_for_max_skid"));
        m_gasOnSkidSteering = handling.m_gasOnSkidSteering.GetValue(T("gas_on_skid_steering"));
        m_gasOffSkidSteering = handling.m_gasOffSkidSteering.GetValue(T("gas_off_skid_steering"));
        m_engineTorqueYaw = handling.m_engineTorqueYaw.GetValue(T("engine_torque_yaw"));
        m_wheelSpinYawDampening = handling.m_wheelSpinYawDampening.GetValue(T("spin_yaw_dampening"));
        m_wheelSpinReductionSpeed = handling.m_wheelSpinReductionSpeed.GetValue(T("wheel_spin_reduction"));
        m_driftAcceleration = handling.m_driftAcceleration.GetValue(T("drift_accel"));
        m_longGripBias = handling.m_longGripBias.GetValue(T("long_grip_bias"));
        m_gasLetOffToLatBias = handling.m_gasLetOffToLatBias.GetValue(T("gas_lat_grip_bias"));
        m_latGripBias = handling.m_latGripBias.GetValue(T("lat_grip_bias"));
        m_slipAngleToFrictionScale.m_minY = handling.m_skidAngleGripFalloff.GetValue(T("skid_angle_grip_falloff"));
        m_steeringSpeedDampening = handling.m_steeringSpeedDampening.GetValue(T("steering_speed_dampening"));
        m_brakeDeceleration = handling.m_brakeDeceleration.GetValue(T("brake_deceleration"));

        m_engine?.Init(handling.m_engine, T("engine"));
        m_speedToFriction.Init(handling.m_friction, T("friction"));
        m_engine?.UpdateBestGearChanges();
        SetDriveWheels(definition);
    }

    /// <summary>The same set-up for the car's own catalogue entry, looked up again (remote cars whose levels changed).</summary>
    public void UpdateHandling(IReadOnlyList<int> levels)
    {
        VehicleDefinition? definition = VehicleParams.Instance?.GetDefinition(m_definitionId);
        if (definition != null)
        {
            InitHandling(definition, levels);
        }
    }

    /// <summary>Which wheels the engine drives and their effect scales, by where each wheel sits (front: z above 0).</summary>
    private void SetDriveWheels(VehicleDefinition definition)
    {
        foreach (WheelData wheel in m_wheels)
        {
            float z = wheel.OriginalPosition.Z;
            wheel.m_drive = definition.m_driveType switch
            {
                VehicleDefinition.eDriveType.AWD => true,
                VehicleDefinition.eDriveType.FWD => z > 0f,
                _ => z < 0f,
            };
            bool rear = z < 0f;
            wheel.m_skidmarkScale = rear ? definition.m_rearWheelSkidScale : definition.m_frontWheelSkidScale;
            wheel.m_particleScale = rear ? definition.m_rearWheeParticleScale : definition.m_frontWheeParticleScale;
        }
    }

    /// <summary>Kinematic and asleep with the wheels off. Meant for a car at rest; a moving car is parked anyway after a failed check.</summary>
    public void Park()
    {
        Assert.Test(IsStationary, "Need to check a vehicle IsStationary before calling Park()", this);
        IsParked = true;
        if (m_rigidbody != null)
        {
            m_rigidbody.Sleep();
            m_rigidbody.IsKinematic = true;
        }
        foreach (WheelData wheel in m_wheels)
        {
            if (wheel.m_collider != null)
            {
                wheel.m_collider.Enabled = false;
            }
        }
    }

    public void Drive()
    {
        IsParked = false;
        if (m_rigidbody != null)
        {
            m_rigidbody.IsKinematic = false;
            m_rigidbody.WakeUp();
        }
        foreach (WheelData wheel in m_wheels)
        {
            if (wheel.m_collider != null)
            {
                wheel.m_collider.Enabled = true;
                wheel.m_collider.MotorTorque = 1e-5f;
            }
        }
    }

    /// <summary>Waits on the line with the revs building; a manual launch is the player's own gear-up press at standstill.</summary>
    public void InitLaunch(bool manual)
    {
        IsLaunching = true;
        IsManualLaunch = manual;
        m_engine?.InitLaunch();
        Park();
    }

    /// <summary>The race releases the start.</summary>
    public void Launch()
    {
        IsLaunching = false;
        Drive();
    }

    /// <summary>For a car another player drives: the wheels still sample the ground for the effects and sound.</summary>
    public void UpdateRemote()
    {
        if (!IsParked)
        {
            UpdateWheels();
        }
    }

    public void SetModelVisible(bool visible)
    {
        if (m_customisable != null)
        {
            m_customisable.SceneObject.SetActive(visible);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (Time.TimeScale == 0f || m_rigidbody == null || m_controls == null)
        {
            return;
        }
        Rigidbody body = m_rigidbody;
        CarControls controls = m_controls;
        m_longSpeedMPH = Vector3.Dot(body.Velocity, body.Forward) * VehicleMaths.MS_TO_MPH;
        m_engine?.UpdateGears(controls.m_gear, IsLaunching, controls.m_manualGearChange);
        controls.m_manualGearChange = false;

        if (IsStationary && controls.m_gas == 0f && controls.m_brake == 0f)
        {
            body.Velocity *= 0.9f;
            body.AngularVelocity *= 0.9f;
        }

        if (IsLaunching)
        {
            LaunchStep(controls);
        }
        else if (controls.m_gear >= 0)
        {
            DrivingStep(body, controls);
        }

        float dt = Time.DeltaTime;
        Vector3 velocity = body.Velocity;
        float speed = velocity.Length();
        LinearAcceleration = speed - m_lastUpdateSpeed;
        m_lastUpdateSpeed = speed;
        Acceleration = dt > 0f ? (velocity - m_velocityLastFrame) / dt : Vector3.Zero;
        m_velocityLastFrame = velocity;

        // A kinematic body moves by its velocity here, so a parked car must not be given the extra fall.
        if (!body.IsKinematic)
        {
            body.Velocity = velocity + new Vector3(0f, -k_extraGravity * dt, 0f);
        }
    }

    private void LaunchStep(CarControls controls)
    {
        if (controls.m_launch)
        {
            IsLaunching = false;
            Drive();
        }
        controls.m_launch = false;
        m_engine?.UpdateLaunch(controls.m_gas);
    }

    private void DrivingStep(Rigidbody body, CarControls controls)
    {
        UpdateWheels();
        float dt = Time.DeltaTime;
        if (NumWheelsOnGround == 0)
        {
            m_wheelSpeedMPH = VehicleMaths.Towards(m_wheelSpeedMPH, m_longSpeedMPH, 20f * dt);
            SlipAngle = 0f;
            body.AngularVelocity *= 0.95f;
            IsGrounded = false;
            m_engine?.UpdateDriving(0f, m_longSpeedMPH, m_wheelSpeedMPH, 0f);
            return;
        }
        GroundedStep(body, controls, dt);
    }

    private void GroundedStep(Rigidbody body, CarControls controls, float dt)
    {
        float gas = controls.m_gas;
        float brake = controls.m_brake;
        float handbrake = controls.m_handbrake;
        float s = controls.m_steering;
        Vector3 v = body.Velocity;
        Vector3 fwd = body.Forward;
        Vector3 right = body.Right;
        Vector3 up = body.Up;
        bool reverse = m_engine != null && m_engine.Gear == 0;

        // Measure.
        IsGrounded = true;
        SpeedMPH = v.Length() * VehicleMaths.MS_TO_MPH;
        float lat = Vector3.Dot(v, right) * VehicleMaths.MS_TO_MPH;
        m_absSlipMPH = Math.Abs(lat);
        float yaw = Vector3.Dot(body.AngularVelocity, up) * k_radToDeg;
        float ys = VehicleMaths.Sign(yaw);
        float ay = ys * yaw;
        float with = Math.Max(0f, ys * s);
        float against = Math.Max(0f, -ys * s);
        SlipAngle = Angle(fwd, v) * VehicleMaths.InvLerp(0.5f, 1f, m_absSlipMPH);
        float spin = Math.Abs(m_wheelSpeedMPH - m_longSpeedMPH);
        float skid = VehicleMaths.InvLerp(0f, m_wheelSpinForMaxSkid, spin);

        // Steering angle and the yaw it asks for.
        m_steeringAngle = m_speedToTurning.Evaluate(Math.Abs(m_longSpeedMPH)) * s;
        float a = m_steeringAngle;
        if (reverse)
        {
            a = -a;
            SlipAngle = 0f;
        }
        float turn = VehicleMaths.InvLerp(0.1f, 20f, Math.Max(0.2f * m_wheelSpeedMPH, Math.Abs(m_longSpeedMPH)));
        float target = a * turn * (turn + 1f) * 0.5f;
        float maxSteer = m_maxSteeringTorque * dt;
        float steerYaw = Math.Clamp((1f - Math.Min(2f * skid, 1f)) * (target - yaw), -maxSteer, maxSteer);

        // Skid steering: wheel spin turns the car further the way it already turns.
        float g = VehicleMaths.InvLerp(0.2f, 1f, SpeedMPH);
        float h = VehicleMaths.InvLerp(0.5f * m_maxYawSpeed, 0.25f * m_maxYawSpeed, ay);
        float k = VehicleMaths.Lerp(m_gasOffSkidSteering, m_gasOnSkidSteering, gas);
        float skidSteer = with > 0f ? VehicleMaths.InvLerp(90f, 60f, ay) * k * skid * s : k * s;
        float spinYaw = reverse ? 0f : dt * (ys * Math.Abs(s) * skid * m_engineTorqueYaw * g * h + skidSteer - yaw * skid * m_wheelSpinYawDampening);
        body.AddAngularVelocityChange(up * ((steerYaw + spinYaw) * k_degToRad));

        // Engine and brakes on the driven wheels.
        float acc = 0f;
        if (m_engine != null)
        {
            m_engine.UpdateDriving(gas, m_longSpeedMPH, m_wheelSpeedMPH, SlipAngle);
            acc = m_engine.WheelAcceleration;
        }
        float wheelSign = VehicleMaths.Sign(m_wheelSpeedMPH);
        if (handbrake > 0f)
        {
            acc -= Math.Min(Math.Abs(0.5f * m_wheelSpeedMPH), handbrake * m_handbrakeDeceleration * dt) * wheelSign;
        }
        else if (brake > 0f)
        {
            float b = Math.Min(Math.Abs(0.5f * m_wheelSpeedMPH), brake * m_brakeDeceleration * dt) * wheelSign;
            body.AddVelocityChange(-fwd * (b * VehicleMaths.MPH_TO_MS * 0.5f));
            acc -= b;
        }
        else if (!(gas > float.Epsilon))
        {
            m_wheelSpeedMPH = VehicleMaths.Towards(m_wheelSpeedMPH, m_longSpeedMPH, m_wheelSpinReductionSpeed * dt);
        }
        else if (m_engine != null && m_engine.Gear >= 1 && m_longSpeedMPH < 0f)
        {
            m_wheelSpeedMPH = VehicleMaths.Towards(m_wheelSpeedMPH, 0f, 30f * dt);
        }
        m_wheelSpeedMPH += 2f * acc;

        // Strain of steering into the rotation on gas, and how far the visible wheels follow a slide.
        m_gasSteerStrain += (Math.Min(1f, with * (1f + gas)) - 0.5f) * dt;
        m_gasSteerStrain = Math.Clamp(m_gasSteerStrain, 0f, VehicleMaths.InvLerp(10f, 0f, spin));
        if (lat * s > 0f)
        {
            m_driftScale = VehicleMaths.Towards(m_driftScale, 1f, Math.Abs(s) * 10f * dt);
        }
        m_driftScale = Math.Min(m_driftScale, Math.Min(Math.Max(VehicleMaths.InvLerp(0f, 5f, SlipAngle), 2f * skid), VehicleMaths.InvLerp(0f, 5f, SpeedMPH)));

        ApplyFriction(body, fwd, right, lat, against, skid, gas, brake, handbrake, s, dt);

        // Steering hard at speed costs speed.
        float q = VehicleMaths.InvLerp(90f, 140f, m_longSpeedMPH) * Math.Min(3f * Math.Abs(s), 1f);
        float loss = q * q * m_steeringSpeedDampening * dt;
        body.AddVelocityChange(-fwd * (loss * VehicleMaths.MPH_TO_MS));
        m_wheelSpeedMPH -= loss;

        // A push while drifting on the gas, and the boost of a well-timed gear change.
        float p = skid * m_driftAcceleration * VehicleMaths.InvLerp(100f, 40f, m_longSpeedMPH) * VehicleMaths.InvLerp(0f, 5f, SlipAngle)
            * gas * (1f - against) * dt * (1f - brake) * (1f - handbrake);
        float boost = m_engine?.BodyAcceleration ?? 0f;
        body.AddVelocityChange(fwd * ((p + boost) * VehicleMaths.MPH_TO_MS));
        m_wheelSpeedMPH += boost;
    }

    /// <summary>
    /// The friction budget of this step: first a share along the car (with gas), then a share sideways, and
    /// what is left goes to the remaining demand in proportion. Corrections are split between the wheel and the body.
    /// </summary>
    private void ApplyFriction(Rigidbody body, Vector3 fwd, Vector3 right, float lat, float against, float skid, float gas, float brake, float handbrake, float s, float dt)
    {
        float demandX = Math.Abs(lat) * (1f - 0.3f * against);
        float demandY = m_wheelSpeedMPH - m_longSpeedMPH;
        if (demandX * demandX + demandY * demandY <= 0f)
        {
            return;
        }
        float budget = m_speedToFriction.Evaluate(SpeedMPH)
            * m_slipAngleToFrictionScale.Evaluate(30f * skid + SlipAngle)
            * 0.5f
            * VehicleMaths.Lerp(1f, 0.7f, Math.Abs(s) * m_gasSteerStrain * gas)
            * dt
            * m_groundFriction;
        float sigma = VehicleMaths.Sign(demandY);
        demandY = Math.Abs(demandY);
        float longShare = Math.Min(demandY, budget * m_longGripBias * gas);
        demandY -= longShare;
        float latShare = Math.Min(demandX, (budget - longShare) * Math.Min(m_latGripBias + m_gasLetOffToLatBias * (1f - gas), 1f));
        demandX -= latShare;
        float rest = budget - longShare - latShare;
        float length = MathF.Sqrt(demandX * demandX + demandY * demandY);
        float nx = length > 1e-5f ? demandX / length : 0f;
        float ny = length > 1e-5f ? demandY / length : 0f;
        float extra = Math.Min(length, rest);
        float longFix = sigma * (longShare + ny * extra);
        float latFix = latShare + nx * extra;
        float share = handbrake > 0.1f || brake > 0.1f ? 0.25f : 0.5f;
        m_wheelSpeedMPH -= share * longFix;
        body.AddVelocityChange((fwd * ((1f - share) * longFix) - right * (VehicleMaths.Sign(lat) * latFix)) * VehicleMaths.MPH_TO_MS);
    }

    /// <summary>
    /// Samples every wheel's ground: the count on the ground, the ground friction and the body's drag.
    /// </summary>
    public void UpdateWheels()
    {
        NumWheelsOnGround = 0;
        float dragSum = 0f;
        // The friction sum starts at 1, not 0, so four wheels on friction 1 give 1.25 and one wheel gives 2.
        // It is a long-standing quirk, but every handling table is tuned against it: keep it.
        float frictionSum = 1f;
        PhysicsMaterialManager? materials = PhysicsMaterialManager.Instance;
        foreach (WheelData wheel in m_wheels)
        {
            WheelCollider? collider = wheel.m_collider;
            if (collider == null || !collider.IsGrounded)
            {
                wheel.GroundMaterial = null;
                continue;
            }
            if (!collider.TryGetGroundHit(out WheelHit hit))
            {
                continue;
            }
            NumWheelsOnGround++;
            PhysicsMaterialManager.MaterialDefinition? ground = materials?.GetDefinition(hit.Collider.Material);
            wheel.GroundMaterial = ground;
            wheel.ContactPosition = hit.Point;
            wheel.ContactNormal = hit.Normal;
            if (ground == null)
            {
                Assert.TestFormat(false, this, "Failed to find material on {0}", hit.Collider.Name);
                continue;
            }
            if (ground.m_reset)
            {
                RequiresReset = true;
            }
            dragSum += ground.m_drag;
            frictionSum += ground.m_friction;
        }
        if (NumWheelsOnGround > 0)
        {
            m_groundFriction = frictionSum / NumWheelsOnGround;
            if (m_rigidbody != null)
            {
                m_rigidbody.Drag = dragSum / NumWheelsOnGround;
            }
        }
    }

    protected override void OnFrame()
    {
        if (IsParked)
        {
            MilesDrivenLastFrame = 0f;
            if (IsLaunching || m_controls == null || !(m_controls.m_gas > 0f))
            {
                return;
            }
            Drive();
        }
        // Wheel spin changes in the physics step; a slide wakes the effects through its angle.
        m_effects?.WakeIfScrubbing();
        float frame = Time.DeltaTime;
        if (frame <= 0f || m_rigidbody == null)
        {
            return;
        }
        float f = Vector3.Dot(m_rigidbody.Velocity, m_rigidbody.Forward);
        MilesDrivenLastFrame = frame * f * VehicleMaths.METRES_TO_MILES;
        UpdateWheelVisuals(frame, f, Vector3.Dot(m_rigidbody.Velocity, m_rigidbody.Right));
    }

    /// <summary>Places, steers and spins the wheel models from the physics wheels.</summary>
    private void UpdateWheelVisuals(float frame, float f, float lat)
    {
        if (m_wheels.Count == 0 || m_wheels[0].m_collider == null)
        {
            return;
        }
        float r = m_wheels[0].m_collider!.Radius;
        float visualSteer = Math.Clamp(SlipAngle * m_driftScale * VehicleMaths.Sign(lat) + 0.75f * m_steeringAngle, -60f, 60f);
        float freeSpin = frame * (f / r) * k_radToDeg;
        float drivenSpin = frame * (m_wheelSpeedMPH * VehicleMaths.MPH_TO_MS / r) * k_radToDeg;
        Vector3 carPosition = Transform.Position;
        Quaternion carRotation = Transform.Rotation;
        Vector3 right = Vector3.Transform(Vector3.UnitX, carRotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, carRotation);
        foreach (WheelData wheel in m_wheels)
        {
            WheelCollider? collider = wheel.m_collider;
            if (collider == null)
            {
                continue;
            }
            if (wheel.m_steering)
            {
                collider.SteerAngle = visualSteer;
            }
            wheel.Rotation = (wheel.Rotation + (wheel.m_drive ? drivenSpin : freeSpin)) % 360f;
            collider.GetWorldPose(out Vector3 p, out Quaternion q);
            float height = Vector3.Dot(up, p - carPosition) - wheel.OriginalPosition.Y;
            if (height > m_maxVisualSuspensionHeight)
            {
                p -= up * (height - m_maxVisualSuspensionHeight);
            }
            float d = wheel.OriginalPosition.X - Vector3.Dot(right, p - carPosition);
            p += right * d;
            if (wheel.m_model != null)
            {
                wheel.m_model.SetPositionAndRotation(p, q * Quaternion.CreateFromAxisAngle(Vector3.UnitX, wheel.Rotation * k_degToRad));
            }
        }
    }

    /// <summary>Spins every wheel model by a distance rolled, metres (replays and remote cars).</summary>
    public void ManualUpdateWheels(float distance)
    {
        if (distance == 0f)
        {
            // Nothing rolled: every wheel keeps its angle, and its model the turn it shows.
            return;
        }
        // Wheels of one size turn alike: their shared angle's turn is worked out once.
        float lastAngle = float.NaN;
        Quaternion lastTurn = Quaternion.Identity;
        foreach (WheelData wheel in m_wheels)
        {
            float radius = wheel.m_collider?.Radius ?? 0f;
            if (radius <= 0f)
            {
                continue;
            }
            float angle = WrapDegrees(wheel.Rotation + distance * 360f / (6.2831855f * radius));
            wheel.Rotation = angle;
            if (wheel.m_model != null)
            {
                if (angle != lastAngle)
                {
                    lastAngle = angle;
                    lastTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * k_degToRad);
                }
                wheel.m_model.LocalRotation = lastTurn;
            }
        }
    }

    // As angle % 360 (the sign kept), without the library call for the usual angle within a turn or two.
    private static float WrapDegrees(float angle) =>
        angle >= 360f ? (angle < 720f ? angle - 360f : angle % 360f)
        : angle <= -360f ? (angle > -720f ? angle + 360f : angle % 360f)
        : angle;

    /// <summary>Appends every wheel's rest position in world space, in wheel order.</summary>
    public void GetWorldWheelPositions(List<Vector3> positions)
    {
        foreach (WheelData wheel in m_wheels)
        {
            positions.Add(Transform.TransformPoint(wheel.OriginalPosition));
        }
    }

    private void OnContactBegin(Contact contact)
    {
        if (contact.OtherIsCharacterController)
        {
            return;
        }
        PhysicsMaterialManager.MaterialDefinition? material = PhysicsMaterialManager.Instance?.GetDefinition(contact.OtherMaterial);
        if (material == null)
        {
            Debug.LogErrorFormat(this, "No physics material on {0}", contact.Other.Name);
            return;
        }
        if (material.m_reset)
        {
            RequiresReset = true;
        }
        else if (!RequiresReset)
        {
            LastCollisionTime = Time.FixedTime;
        }
    }

    private void OnContactStay(Contact contact)
    {
        CollisionStayTime = Time.FixedTime;
    }

    /// <summary>The unsigned angle between two vectors, degrees; 0 when either is of near-zero length.</summary>
    private static float Angle(Vector3 u, Vector3 v)
    {
        float lengths = MathF.Sqrt(u.LengthSquared() * v.LengthSquared());
        if (lengths < 1e-15f)
        {
            return 0f;
        }
        float cos = Math.Clamp(Vector3.Dot(u, v) / lengths, -1f, 1f);
        return MathF.Acos(cos) * k_radToDeg;
    }
}
