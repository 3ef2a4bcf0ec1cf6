using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Makes its object a simulated rigid body: the colliders on it and below it (up to another body) give its shape
/// and, unless set, its centre of mass and inertia. Moving the transform teleports the body; the body's pose is
/// written back to the transform after every step, or blended between steps when <see cref="Interpolate"/> is on.
/// </summary>
public sealed class Rigidbody : Component
{
    private int m_writtenVersion = -1;
    private Vector3 m_previousPosition;
    private Quaternion m_previousRotation = Quaternion.Identity;
    private Vector3 m_lastPosition;
    private Quaternion m_lastRotation = Quaternion.Identity;

    internal PhysicsBody Body { get; } = new();

    public float Mass
    {
        get => Body.Mass;
        set => Body.Mass = value;
    }

    /// <summary>Linear drag (per second).</summary>
    public float Drag
    {
        get => Body.LinearDrag;
        set => Body.LinearDrag = value;
    }

    public float AngularDrag
    {
        get => Body.AngularDrag;
        set => Body.AngularDrag = value;
    }

    public bool UseGravity
    {
        get => Body.UseGravity;
        set => Body.UseGravity = value;
    }

    public bool IsKinematic
    {
        get => Body.IsKinematic;
        set => Body.IsKinematic = value;
    }

    public bool DetectCollisions
    {
        get => Body.DetectCollisions;
        set => Body.DetectCollisions = value;
    }

    /// <summary>Draw the body between its last two steps' poses instead of jumping from step to step.</summary>
    public bool Interpolate
    {
        get => m_interpolate;
        set
        {
            m_interpolate = value;
            if (value) ResumeFrameCalls();
        }
    }

    private bool m_interpolate;

    public Vector3 Velocity
    {
        get => Body.Velocity;
        set => Body.Velocity = value;
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body.AngularVelocity;
        set => Body.AngularVelocity = value;
    }

    public float MaxAngularSpeed
    {
        get => Body.MaxAngularSpeed;
        set => Body.MaxAngularSpeed = value;
    }

    /// <summary>Centre of mass in the object's local frame.</summary>
    public Vector3 CentreOfMass
    {
        get => Body.CentreOfMass;
        set => Body.CentreOfMass = value;
    }

    public Vector3 InertiaTensor
    {
        get => Body.InertiaTensor;
        set => Body.InertiaTensor = value;
    }

    public Vector3 WorldCentreOfMass => Body.WorldCentreOfMass;

    /// <summary>The simulated pose (the transform may show a blend of it while interpolating).</summary>
    public Vector3 Position
    {
        get => Body.Position;
        set
        {
            Body.Position = value;
            Teleported();
        }
    }

    public Quaternion Rotation
    {
        get => Body.Rotation;
        set
        {
            Body.Rotation = value;
            Teleported();
        }
    }

    /// <summary>The simulated body's axes (the transform's may lag a step behind while interpolating).</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Body.Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Body.Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Body.Rotation);

    public bool IsSleeping => Body.IsSleeping;

    public void Sleep() => Body.Sleep();

    public void WakeUp() => Body.WakeUp();

    public void ResetCentreOfMass() => Body.ResetCentreOfMass();

    public void ResetInertiaTensor() => Body.ResetInertiaTensor();

    public void AddForce(Vector3 force) => Body.AddForce(force);

    public void AddForceAtPoint(Vector3 force, Vector3 worldPoint) => Body.AddForceAtPoint(force, worldPoint);

    public void AddTorque(Vector3 torque) => Body.AddTorque(torque);

    public void AddAcceleration(Vector3 acceleration) => Body.AddAcceleration(acceleration);

    public void AddImpulse(Vector3 impulse) => Body.AddImpulse(impulse);

    public void AddImpulseAtPoint(Vector3 impulse, Vector3 worldPoint) => Body.AddImpulseAtPoint(impulse, worldPoint);

    /// <summary>Changes the velocity by this much, whatever the mass.</summary>
    public void AddVelocityChange(Vector3 deltaVelocity) => Body.AddVelocityChange(deltaVelocity);

    /// <summary>Changes the angular velocity (radians per second) by this much, whatever the inertia.</summary>
    public void AddAngularVelocityChange(Vector3 deltaAngularVelocity) => Body.AddAngularVelocityChange(deltaAngularVelocity);

    public Vector3 GetPointVelocity(Vector3 worldPoint) => Body.GetPointVelocity(worldPoint);

    /// <summary>Drives a kinematic body to this pose by the next step, pushing what it meets on the way.</summary>
    public void MoveTo(Vector3 position, Quaternion rotation) => Body.MoveTo(position, rotation);

    protected override void OnEnabled()
    {
        Body.Name = SceneObject.Name;
        Body.Owner = this;
        Body.Position = Transform.Position;
        Body.Rotation = Transform.Rotation;
        ResetBlend();
        m_writtenVersion = Transform.Version;
        PhysicsSystem.Current.Register(this);
    }

    protected override void OnDisabled() => PhysicsSystem.Current.Unregister(this);

    protected override void OnFrame()
    {
        if (!Interpolate)
        {
            // Only an interpolated body has work to do between steps.
            PauseFrameCalls();
            return;
        }
        if (Transform.Version != m_writtenVersion)
        {
            return;
        }
        float step = Time.FixedDeltaTime;
        float alpha = step > 0f ? Math.Clamp((Time.GameTime - Time.FixedTime) / step, 0f, 1f) : 1f;
        var position = Vector3.Lerp(m_previousPosition, m_lastPosition, alpha);
        var rotation = Quaternion.Slerp(m_previousRotation, m_lastRotation, alpha);
        Transform.SetPositionAndRotation(position, rotation);
        m_writtenVersion = Transform.Version;
    }

    /// <summary>Before a step: a transform moved by the game moves the body there.</summary>
    internal void SyncIn()
    {
        int version = Transform.Version;
        if (version == m_writtenVersion)
        {
            return;
        }
        Body.SetPose(Transform.Position, Transform.Rotation);
        ResetBlend();
        m_writtenVersion = version;
    }

    /// <summary>After a step: the body's pose goes to the transform (interpolating bodies blend it in OnFrame).</summary>
    internal void SyncOut()
    {
        m_previousPosition = m_lastPosition;
        m_previousRotation = m_lastRotation;
        m_lastPosition = Body.Position;
        m_lastRotation = Body.Rotation;
        if (Interpolate || (Transform.Version == m_writtenVersion && m_previousPosition == m_lastPosition && m_previousRotation == m_lastRotation))
        {
            return;
        }
        Transform.SetPositionAndRotation(Body.Position, Body.Rotation);
        m_writtenVersion = Transform.Version;
    }

    private void Teleported()
    {
        if (SceneObject is { IsDestroyed: false })
        {
            Transform.SetPositionAndRotation(Body.Position, Body.Rotation);
            ResetBlend();
            m_writtenVersion = Transform.Version;
        }
    }

    private void ResetBlend()
    {
        m_previousPosition = m_lastPosition = Body.Position;
        m_previousRotation = m_lastRotation = Body.Rotation;
    }
}
