using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A suspension wheel on a body: it finds the ground below its mount, pushes the body up with a spring and
/// damper at the contact, and turns motor torque into a push along the ground. It has no tyre friction of its
/// own: grip is the driving model's to add.
/// </summary>
public sealed class PhysicsWheel
{
    private float m_radius;
    private float m_suspensionDistance = 0.3f;
    private float m_lastCompression;
    private bool m_wasGrounded;

    internal PhysicsWheel(PhysicsBody body, Vector3 localPosition, float radius)
    {
        Body = body;
        LocalPosition = localPosition;
        Radius = radius;
    }

    public PhysicsBody Body { get; }

    /// <summary>Top of the suspension travel in the body's frame; the wheel centre hangs up to SuspensionDistance below.</summary>
    public Vector3 LocalPosition { get; set; }

    public object? Owner { get; set; }

    public bool Enabled
    {
        get;
        set
        {
            field = value;
            if (!value)
            {
                ClearContact();
            }
        }
    } = true;

    public float Radius
    {
        get => m_radius;
        set => m_radius = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A wheel radius must be a positive number.");
    }

    public float SuspensionDistance
    {
        get => m_suspensionDistance;
        set => m_suspensionDistance = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Suspension travel must be 0 or more.");
    }

    /// <summary>Spring rate, N/m of compression.</summary>
    public float Spring { get; set; } = 35000f;

    /// <summary>Damper rate, N per m/s of compression speed.</summary>
    public float Damper { get; set; } = 4500f;

    /// <summary>Drive torque, N·m; pushes the body along the ground at the contact by torque / radius.</summary>
    public float MotorTorque
    {
        get;
        set
        {
            if (field != value && value != 0f)
            {
                Body.WakeUp();
            }
            field = value;
        }
    }

    /// <summary>Steering angle about the body's up axis, degrees (positive turns right).</summary>
    public float SteerAngle
    {
        get;
        set
        {
            if (field != value)
            {
                Body.WakeUp();
            }
            field = value;
        }
    }

    public WheelCast Cast { get; set; } = WheelCast.Ray;

    /// <summary>Layers the wheel stands on; by default every layer the body's shapes collide with.</summary>
    public uint? GroundMask { get; set; }

    public bool IsGrounded { get; private set; }

    public WheelGroundHit? GroundHit { get; private set; }

    /// <summary>How far the spring is compressed, metres (0 fully extended).</summary>
    public float Compression { get; private set; }

    /// <summary>Distance from the mount to the wheel centre along the body's down axis.</summary>
    public float Extension { get; private set; }

    /// <summary>World pose of the wheel: centre where the suspension holds it, oriented with the body and the steering.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var up = Vector3.Transform(Vector3.UnitY, Body.Rotation);
        float extension = IsGrounded ? Extension : m_suspensionDistance;
        position = Body.Position + Vector3.Transform(LocalPosition, Body.Rotation) - up * extension;
        rotation = Body.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * (MathF.PI / 180f));
    }

    internal void ClearContact()
    {
        IsGrounded = false;
        GroundHit = null;
        Compression = 0f;
        Extension = m_suspensionDistance;
        m_wasGrounded = false;
    }

    /// <summary>Samples the ground and adds this step's suspension and drive forces to the body.</summary>
    internal void Update(PhysicsWorld world, float dt)
    {
        if (!Enabled)
        {
            return;
        }
        var rotation = Body.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var down = -up;
        var top = Body.Position + Vector3.Transform(LocalPosition, rotation);
        uint mask = GroundMask ?? world.GroundMaskFor(Body);
        RayHit hit;
        bool found;
        float extension;
        if (Cast == WheelCast.Sphere)
        {
            found = world.CastForWheel(top, m_radius, down, m_suspensionDistance, mask, Body, out hit);
            extension = found ? hit.Distance : m_suspensionDistance;
        }
        else
        {
            found = world.CastForWheel(top, 0f, down, m_suspensionDistance + m_radius, mask, Body, out hit);
            extension = found ? MathF.Max(0f, hit.Distance - m_radius) : m_suspensionDistance;
        }
        if (!found)
        {
            ClearContact();
            return;
        }
        float compression = m_suspensionDistance - extension;
        float rate = m_wasGrounded && dt > 0f ? (compression - m_lastCompression) / dt : 0f;
        float force = MathF.Max(0f, Spring * compression + Damper * rate);
        m_lastCompression = compression;
        m_wasGrounded = true;
        Compression = compression;
        Extension = extension;
        IsGrounded = true;

        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * (MathF.PI / 180f));
        var forward = Vector3.Transform(Vector3.UnitZ, rotation * steer);
        var n = hit.Normal;
        var groundForward = forward - n * Vector3.Dot(forward, n);
        groundForward = groundForward.LengthSquared() > 1e-8f ? Vector3.Normalize(groundForward) : forward;
        var sideways = Vector3.Cross(n, groundForward);
        GroundHit = new WheelGroundHit(hit.Point, n, hit.Shape, force, groundForward, sideways);

        if (Body.IsKinematic)
        {
            return;
        }
        Body.AccumulateForceAtPoint(up * force, hit.Point);
        if (MotorTorque != 0f)
        {
            Body.AccumulateForceAtPoint(groundForward * (MotorTorque / m_radius), hit.Point);
        }
    }
}
