using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A rigid body: pose of its frame, velocity of its centre of mass, mass properties taken from its shapes unless
/// set, forces gathered until the next step. Kinematic bodies move only as told and push dynamic ones.
/// </summary>
public sealed class PhysicsBody
{
    private readonly List<PhysicsShape> m_shapes = [];
    private readonly List<PhysicsWheel> m_wheels = [];
    private Vector3 m_position;
    private Quaternion m_rotation = Quaternion.Identity;
    private Vector3 m_velocity;
    private Vector3 m_angularVelocity;
    private float m_mass = 1f;
    private Vector3 m_centreOfMass;
    private bool m_centreOfMassSet;
    private Vector3 m_inertia = Vector3.One;
    private bool m_inertiaSet;
    private Mat3 m_localInverseInertia = Mat3.Diagonal(Vector3.One);
    private bool m_massDirty = true;
    private bool m_kinematic;
    private bool m_sleeping;

    public PhysicsBody(float mass = 1f)
    {
        Mass = mass;
    }

    public string Name { get; set; } = "Body";

    public PhysicsWorld? World { get; internal set; }

    /// <summary>The component or other owner this body stands for.</summary>
    public object? Owner { get; set; }

    public IReadOnlyList<PhysicsShape> Shapes => m_shapes;

    public IReadOnlyList<PhysicsWheel> Wheels => m_wheels;

    // The step walks these lists directly: enumerating through the interfaces would allocate every step.
    internal List<PhysicsShape> ShapeList => m_shapes;

    internal List<PhysicsWheel> WheelList => m_wheels;

    public Vector3 Position
    {
        get => m_position;
        set
        {
            m_position = value;
            PoseSet();
        }
    }

    public Quaternion Rotation
    {
        get => m_rotation;
        set
        {
            m_rotation = Quaternion.Normalize(value);
            PoseSet();
        }
    }

    /// <summary>Sets position and rotation together (the shapes are told once).</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        m_position = position;
        m_rotation = Quaternion.Normalize(rotation);
        PoseSet();
    }

    /// <summary>Velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => m_velocity;
        set
        {
            m_velocity = CheckFinite(value, nameof(Velocity));
            if (value != Vector3.Zero)
            {
                WakeUp();
            }
        }
    }

    /// <summary>Angular velocity in world axes, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => m_angularVelocity;
        set
        {
            m_angularVelocity = CheckFinite(value, nameof(AngularVelocity));
            if (value != Vector3.Zero)
            {
                WakeUp();
            }
        }
    }

    public float Mass
    {
        get => m_mass;
        set
        {
            m_mass = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a positive number.");
            m_massDirty = true;
        }
    }

    /// <summary>Centre of mass in the body's frame; taken from the shapes until set.</summary>
    public Vector3 CentreOfMass
    {
        get
        {
            EnsureMassProperties();
            return m_centreOfMass;
        }
        set
        {
            m_centreOfMass = CheckFinite(value, nameof(CentreOfMass));
            m_centreOfMassSet = true;
            m_massDirty = true;
        }
    }

    /// <summary>Principal moments of inertia in the body's frame; taken from the shapes and mass until set.</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            EnsureMassProperties();
            return m_inertia;
        }
        set
        {
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Moments of inertia must be positive.");
            }
            m_inertia = value;
            m_inertiaSet = true;
            m_massDirty = true;
        }
    }

    public Vector3 WorldCentreOfMass => m_position + Vector3.Transform(CentreOfMass, m_rotation);

    /// <summary>Linear drag: velocity shrinks by the factor 1 / (1 + drag × dt) each step.</summary>
    public float LinearDrag { get; set => field = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Drag must be 0 or more."); }

    public float AngularDrag { get; set => field = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Drag must be 0 or more."); } = 0.05f;

    /// <summary>Upper bound of the angular speed, radians per second.</summary>
    public float MaxAngularSpeed { get; set; } = 50f;

    public bool UseGravity { get; set; } = true;

    /// <summary>Kinematic bodies ignore forces and gravity, move by their velocity or by MoveTo, and are not pushed.</summary>
    public bool IsKinematic
    {
        get => m_kinematic;
        set
        {
            if (m_kinematic == value)
            {
                return;
            }
            if (!value)
            {
                foreach (var s in m_shapes)
                {
                    if (s.Kind == ShapeKind.Mesh)
                    {
                        throw new InvalidOperationException($"Body '{Name}' carries the triangle mesh '{s.Name}', which collides only as static or kinematic geometry; remove it before making the body dynamic.");
                    }
                }
            }
            m_kinematic = value;
            if (!value)
            {
                // Turning dynamic starts it moving; turning kinematic leaves a sleeping body asleep (a parked car).
                WakeUp();
            }
        }
    }

    /// <summary>Whether the body collides at all (its wheels and queries still see other shapes).</summary>
    public bool DetectCollisions { get; set; } = true;

    public bool IsSleeping => m_sleeping;

    internal float SleepTimer { get; set; }

    internal int Id { get; set; } = -1;

    internal int SolverIndex { get; set; } = -1;

    internal Vector3 Force { get; set; }

    internal Vector3 Torque { get; set; }

    internal float InverseMass => m_kinematic ? 0f : 1f / m_mass;

    internal Mat3 WorldInverseInertia { get; private set; }

    internal bool HasKinematicTarget { get; private set; }

    internal Vector3 KinematicTargetPosition { get; private set; }

    internal Quaternion KinematicTargetRotation { get; private set; }

    public void Sleep()
    {
        m_sleeping = true;
        m_velocity = Vector3.Zero;
        m_angularVelocity = Vector3.Zero;
        SleepTimer = 0f;
    }

    public void WakeUp()
    {
        m_sleeping = false;
        SleepTimer = 0f;
    }

    internal void WakeUpIfSleeping(List<PhysicsBody> awake)
    {
        if (m_sleeping && !m_kinematic)
        {
            WakeUp();
            ComputeWorldInverseInertia();
            awake.Add(this);
        }
    }

    /// <summary>A force in newtons at the centre of mass, applied over the next step.</summary>
    public void AddForce(Vector3 force)
    {
        Force += CheckFinite(force, nameof(force));
        WakeUp();
    }

    public void AddForceAtPoint(Vector3 force, Vector3 worldPoint)
    {
        CheckFinite(force, nameof(force));
        Force += force;
        Torque += Vector3.Cross(worldPoint - WorldCentreOfMass, force);
        WakeUp();
    }

    /// <summary>Adds a force for the next step without waking the body (the suspension's steady push).</summary>
    internal void AccumulateForceAtPoint(Vector3 force, Vector3 worldPoint)
    {
        Force += force;
        Torque += Vector3.Cross(worldPoint - WorldCentreOfMass, force);
    }

    public void AddTorque(Vector3 torque)
    {
        Torque += CheckFinite(torque, nameof(torque));
        WakeUp();
    }

    /// <summary>An acceleration (m/s²) for the next step, whatever the mass.</summary>
    public void AddAcceleration(Vector3 acceleration) => AddForce(acceleration * m_mass);

    /// <summary>An instant change of momentum (N·s) at the centre of mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (m_kinematic)
        {
            return;
        }
        m_velocity += CheckFinite(impulse, nameof(impulse)) / m_mass;
        WakeUp();
    }

    public void AddImpulseAtPoint(Vector3 impulse, Vector3 worldPoint)
    {
        if (m_kinematic)
        {
            return;
        }
        CheckFinite(impulse, nameof(impulse));
        m_velocity += impulse / m_mass;
        m_angularVelocity += ComputeWorldInverseInertia().Mul(Vector3.Cross(worldPoint - WorldCentreOfMass, impulse));
        WakeUp();
    }

    /// <summary>An instant change of velocity that ignores the mass.</summary>
    public void AddVelocityChange(Vector3 deltaVelocity)
    {
        if (m_kinematic)
        {
            return;
        }
        m_velocity += CheckFinite(deltaVelocity, nameof(deltaVelocity));
        WakeUp();
    }

    /// <summary>An instant change of angular velocity (radians per second) that ignores the inertia.</summary>
    public void AddAngularVelocityChange(Vector3 deltaAngularVelocity)
    {
        if (m_kinematic)
        {
            return;
        }
        m_angularVelocity += CheckFinite(deltaAngularVelocity, nameof(deltaAngularVelocity));
        WakeUp();
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => m_velocity + Vector3.Cross(m_angularVelocity, worldPoint - WorldCentreOfMass);

    /// <summary>Moves a kinematic body to this pose over the next step, so that it sweeps and pushes what it meets.</summary>
    public void MoveTo(Vector3 position, Quaternion rotation)
    {
        if (!m_kinematic)
        {
            throw new InvalidOperationException($"MoveTo drives kinematic bodies; body '{Name}' is dynamic, so set its Position or Velocity instead.");
        }
        HasKinematicTarget = true;
        KinematicTargetPosition = position;
        KinematicTargetRotation = Quaternion.Normalize(rotation);
        WakeUp();
    }

    public void ResetCentreOfMass()
    {
        m_centreOfMassSet = false;
        m_massDirty = true;
    }

    public void ResetInertiaTensor()
    {
        m_inertiaSet = false;
        m_massDirty = true;
    }

    /// <summary>Adds a wheel to this body; the wheel's mount is in the body's frame.</summary>
    public PhysicsWheel AddWheel(Vector3 localPosition, float radius = 0.35f)
    {
        var wheel = new PhysicsWheel(this, localPosition, radius);
        m_wheels.Add(wheel);
        return wheel;
    }

    public void RemoveWheel(PhysicsWheel wheel) => m_wheels.Remove(wheel);

    internal void AddShape(PhysicsShape shape)
    {
        m_shapes.Add(shape);
        ShapesChanged();
    }

    internal void RemoveShape(PhysicsShape shape)
    {
        m_shapes.Remove(shape);
        ShapesChanged();
    }

    internal void ShapesChanged() => m_massDirty = true;

    internal void ClearKinematicTarget() => HasKinematicTarget = false;

    /// <summary>Sets pose and velocities from the solver, bypassing wake-ups.</summary>
    internal void SetState(Vector3 position, Quaternion rotation, Vector3 velocity, Vector3 angularVelocity)
    {
        m_position = position;
        m_rotation = rotation;
        m_velocity = velocity;
        m_angularVelocity = angularVelocity;
    }

    internal void SetVelocities(Vector3 velocity, Vector3 angularVelocity)
    {
        m_velocity = velocity;
        m_angularVelocity = angularVelocity;
    }

    internal Mat3 ComputeWorldInverseInertia()
    {
        EnsureMassProperties();
        if (m_kinematic)
        {
            WorldInverseInertia = Mat3.Zero;
            return WorldInverseInertia;
        }
        var r = Mat3.FromQuaternion(m_rotation);
        WorldInverseInertia = r * m_localInverseInertia * r.Transpose();
        return WorldInverseInertia;
    }

    private void EnsureMassProperties()
    {
        if (!m_massDirty)
        {
            return;
        }
        m_massDirty = false;
        float totalVolume = 0f;
        var centroid = Vector3.Zero;
        foreach (var s in m_shapes)
        {
            if (s.Enabled && !s.IsTrigger && s.Volume > 0f)
            {
                totalVolume += s.Volume;
                centroid += s.LocalPosition * s.Volume;
            }
        }
        if (!m_centreOfMassSet)
        {
            m_centreOfMass = totalVolume > 0f ? centroid / totalVolume : Vector3.Zero;
        }
        if (!m_inertiaSet)
        {
            if (totalVolume > 0f)
            {
                var sum = Mat3.Zero;
                foreach (var s in m_shapes)
                {
                    if (!s.Enabled || s.IsTrigger || s.Volume <= 0f)
                    {
                        continue;
                    }
                    float m = m_mass * s.Volume / totalVolume;
                    var r = Mat3.FromQuaternion(s.LocalRotation);
                    var local = r * Mat3.Diagonal(s.LocalInertia(m)) * r.Transpose();
                    sum = sum + local + Mat3.PointMass(m, s.LocalPosition - m_centreOfMass);
                }
                m_localInverseInertia = sum.Inverse();
                m_inertia = sum.DiagonalValues;
            }
            else
            {
                // No solid shape: a unit sphere's inertia keeps the body well behaved.
                m_inertia = new Vector3(0.4f * m_mass * 0.25f);
                m_localInverseInertia = Mat3.Diagonal(Vector3.One / m_inertia);
            }
        }
        else
        {
            m_localInverseInertia = Mat3.Diagonal(Vector3.One / m_inertia);
        }
    }

    /// <summary>Set when the pose was set from outside since the last step: it moved though it has no velocity.</summary>
    internal bool PlacedSinceStep { get; set; }

    private void PoseSet()
    {
        PlacedSinceStep = true;
        foreach (var s in m_shapes)
        {
            s.PoseDirty = true;
            s.World?.ShapeMoved(s);
        }
        WakeUp();
    }

    private static Vector3 CheckFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            throw new ArgumentException($"{what} must be finite; got {v}.", what);
        }
        return v;
    }
}
