using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A suspension wheel of the nearest <see cref="Rigidbody"/> above its object. Its object's position is the top of
/// the suspension travel; the wheel hangs up to <see cref="SuspensionDistance"/> below along the body's down axis.
/// It pushes the body up from the ground and drives it by <see cref="MotorTorque"/>; grip is the game's.
/// </summary>
public sealed class WheelCollider : Component
{
    private PhysicsWheel? m_wheel;
    private Rigidbody? m_body;
    private float m_radius = 0.35f;
    private float m_suspensionDistance = 0.3f;
    private float m_spring = 35000f;
    private float m_damper = 4500f;
    private float m_motorTorque;
    private float m_steerAngle;
    private WheelCast m_cast = WheelCast.Ray;
    private int? m_groundMask;
    private bool m_warnedNoBody;
    private bool m_registered;

    public float Radius
    {
        get => m_radius;
        set
        {
            m_radius = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A wheel radius must be positive.");
            Apply();
        }
    }

    public float SuspensionDistance
    {
        get => m_suspensionDistance;
        set
        {
            m_suspensionDistance = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Suspension travel must be 0 or more.");
            Apply();
        }
    }

    /// <summary>Spring rate, N/m.</summary>
    public float Spring
    {
        get => m_spring;
        set
        {
            m_spring = value;
            Apply();
        }
    }

    /// <summary>Damper rate, N·s/m.</summary>
    public float Damper
    {
        get => m_damper;
        set
        {
            m_damper = value;
            Apply();
        }
    }

    /// <summary>Drive torque, N·m.</summary>
    public float MotorTorque
    {
        get => m_motorTorque;
        set
        {
            m_motorTorque = value;
            if (m_wheel is not null)
            {
                m_wheel.MotorTorque = value;
            }
        }
    }

    /// <summary>Steering angle about the body's up axis, degrees; positive turns right.</summary>
    public float SteerAngle
    {
        get => m_steerAngle;
        set
        {
            m_steerAngle = value;
            if (m_wheel is not null)
            {
                m_wheel.SteerAngle = value;
            }
        }
    }

    public WheelCast Cast
    {
        get => m_cast;
        set
        {
            m_cast = value;
            Apply();
        }
    }

    /// <summary>Layers the wheel stands on; null: whatever its own object's layer collides with.</summary>
    public int? GroundMask
    {
        get => m_groundMask;
        set
        {
            m_groundMask = value;
            Apply();
        }
    }

    public Rigidbody? AttachedBody => m_body.IsAlive() ? m_body : null;

    public bool IsGrounded => m_wheel is { IsGrounded: true } && IsActiveAndEnabled;

    /// <summary>How far the spring is compressed, metres.</summary>
    public float Compression => m_wheel?.Compression ?? 0f;

    /// <summary>The ground contact of the last step; false while the wheel is off the ground or disabled.</summary>
    public bool TryGetGroundHit(out WheelHit hit)
    {
        hit = default;
        if (!IsGrounded || m_wheel!.GroundHit is not { } h || h.Shape.Owner is not Collider collider)
        {
            return false;
        }
        hit = new WheelHit(h.Point, h.Normal, collider, h.Force, h.ForwardDirection, h.SidewaysDirection);
        return true;
    }

    /// <summary>Where the wheel is drawn: its centre on the suspension, turned with the body and the steering.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        if (AttachedBody is not { } body || m_wheel is null)
        {
            position = Transform.Position;
            rotation = Transform.Rotation;
            return;
        }
        var bodyTransform = body.Transform;
        var bodyRotation = bodyTransform.Rotation;
        float extension = m_wheel.IsGrounded ? m_wheel.Extension : m_suspensionDistance;
        var up = Vector3.Transform(Vector3.UnitY, bodyRotation);
        position = bodyTransform.Position + Vector3.Transform(m_wheel.LocalPosition, bodyRotation) - up * extension;
        rotation = bodyRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, m_steerAngle * (MathF.PI / 180f));
    }

    protected override void OnEnabled()
    {
        var system = PhysicsSystem.Current;
        m_registered = true;
        system.Register(this);
        Rebind();
    }

    protected override void OnDisabled()
    {
        m_registered = false;
        PhysicsSystem.Current.Unregister(this);
        Detach();
    }

    internal void Rebind()
    {
        if (!m_registered)
        {
            return;
        }
        Rigidbody? body = PhysicsSystem.Current.BodyAbove(Transform);
        if (ReferenceEquals(body, m_body) && m_wheel is not null)
        {
            return;
        }
        Detach();
        m_body = body;
        if (body is null)
        {
            return;
        }
        m_wheel = body.Body.AddWheel(Vector3.Zero, m_radius);
        m_wheel.Owner = this;
        Apply();
        SyncIn();
    }

    private void Detach()
    {
        if (m_wheel is not null)
        {
            m_wheel.Body.RemoveWheel(m_wheel);
            m_wheel.Enabled = false;
            m_wheel = null;
        }
        m_body = null;
    }

    private void Apply()
    {
        if (m_wheel is null)
        {
            return;
        }
        m_wheel.Radius = m_radius;
        m_wheel.SuspensionDistance = m_suspensionDistance;
        m_wheel.Spring = m_spring;
        m_wheel.Damper = m_damper;
        m_wheel.MotorTorque = m_motorTorque;
        m_wheel.SteerAngle = m_steerAngle;
        m_wheel.Cast = m_cast;
        m_wheel.GroundMask = m_groundMask is { } mask ? unchecked((uint)mask) : PhysicsSystem.Current.World.Matrix.MaskFor(SceneObject.Layer);
    }

    /// <summary>The mount follows the object's place under the body.</summary>
    internal void SyncIn()
    {
        if (m_wheel is null || m_body is null)
        {
            // Said once at the first step rather than at creation: a scene may add the body after its wheels.
            if (!m_warnedNoBody)
            {
                m_warnedNoBody = true;
                Log.Warning($"WheelCollider on '{Name}' has no Rigidbody on its object or above it; it does nothing until one is added.");
            }
            return;
        }
        RelativePose.Of(Transform, m_body.Transform, Vector3.Zero, out var position, out _);
        m_wheel.LocalPosition = position;
        if (m_groundMask is null)
        {
            // The object's layer (and the matrix) may change between steps.
            m_wheel.GroundMask = PhysicsSystem.Current.World.Matrix.MaskFor(SceneObject.Layer);
        }
    }
}
