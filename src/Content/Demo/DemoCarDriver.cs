using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Content.Demo;

/// <summary>
/// Drives the demo car from the arrow keys. The wheel colliders only carry the car and push it along; the grip
/// that stops it sliding sideways is this driver's, as a game's car model would add its own.
/// </summary>
public sealed class DemoCarDriver : Component
{
    private const float k_torque = 300f;
    private const float k_topSpeed = 7f;
    private const float k_maxSteer = 28f;
    private const float k_grip = 8f;

    private readonly List<(WheelCollider Collider, Transform Model, bool Steers)> m_wheels = [];
    private Rigidbody? m_body;
    private float m_steer;
    private float m_spin;

    public void AddWheel(WheelCollider collider, Transform model, bool steers) => m_wheels.Add((collider, model, steers));

    protected override void OnCreated() => m_body = GetComponent<Rigidbody>();

    protected override void OnPhysicsStep()
    {
        m_body ??= GetComponent<Rigidbody>();
        if (m_body is null)
        {
            return;
        }
        float throttle = (Input.KeyHeld(Key.Up) ? 1f : 0f) - (Input.KeyHeld(Key.Down) ? 1f : 0f);
        float steerTarget = ((Input.KeyHeld(Key.Right) ? 1f : 0f) - (Input.KeyHeld(Key.Left) ? 1f : 0f)) * k_maxSteer;
        float dt = Time.DeltaTime;
        m_steer += Math.Clamp(steerTarget - m_steer, -120f * dt, 120f * dt);
        int grounded = 0;
        float forwardSpeed = Vector3.Dot(m_body.Velocity, Transform.Forward);
        if (forwardSpeed * throttle > k_topSpeed)
        {
            throttle = 0f;
        }
        foreach (var (wheel, _, steers) in m_wheels)
        {
            wheel.MotorTorque = throttle * k_torque;
            if (steers)
            {
                wheel.SteerAngle = m_steer;
            }
            if (wheel.IsGrounded)
            {
                grounded++;
            }
        }
        if (grounded == 0)
        {
            return;
        }
        // Tyre grip: take away most of the sideways slide and turn the car with its front wheels.
        var right = Transform.Right;
        var forward = Transform.Forward;
        var up = Transform.Up;
        float lateral = Vector3.Dot(m_body.Velocity, right);
        float share = grounded / (float)m_wheels.Count;
        m_body.AddVelocityChange(-right * lateral * MathF.Min(1f, k_grip * dt) * share);
        float speed = Vector3.Dot(m_body.Velocity, forward);
        float targetYaw = speed / 2.6f * MathF.Tan(m_steer * MathF.PI / 180f);
        float yaw = Vector3.Dot(m_body.AngularVelocity, up);
        m_body.AddAngularVelocityChange(up * (targetYaw - yaw) * MathF.Min(1f, 10f * dt) * share);
        if (throttle == 0f)
        {
            // Rolling resistance so the car comes to rest.
            m_body.AddVelocityChange(-forward * speed * MathF.Min(1f, 1.5f * dt) * share);
        }
    }

    protected override void OnFrame()
    {
        if (m_body is null)
        {
            return;
        }
        float speed = Vector3.Dot(m_body.Velocity, Transform.Forward);
        m_spin += speed / 0.35f * Time.DeltaTime * (180f / MathF.PI);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, m_spin * MathF.PI / 180f);
        var upright = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        foreach (var (wheel, model, _) in m_wheels)
        {
            wheel.GetWorldPose(out var position, out var rotation);
            // The cylinder stands along y: lay it on its side along the axle, then spin it about the axle.
            model.SetPositionAndRotation(position, rotation * spin * upright);
        }
    }
}
