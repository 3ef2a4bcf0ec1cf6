using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A collision shape in a <see cref="PhysicsWorld"/>. Attached to a body its local pose is relative to the body's
/// frame; without a body it is static and its local pose is its world pose.
/// </summary>
public abstract class PhysicsShape
{
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private int m_layer;

    protected PhysicsShape(ShapeKind kind)
    {
        Kind = kind;
    }

    public ShapeKind Kind { get; }

    public string Name { get; set; } = "Shape";

    public PhysicsWorld? World { get; internal set; }

    public PhysicsBody? Body { get; private set; }

    /// <summary>The component or other owner this shape stands for, handed back in hits and events.</summary>
    public object? Owner { get; set; }

    public bool IsTrigger
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                World?.RoleChanged();
            }
        }
    }

    public bool Enabled
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                Body?.ShapesChanged();
                Body?.WakeUp();
                World?.ShapeMoved(this);
            }
        }
    } = true;

    public PhysicsMaterial? Material { get; set; }

    public int Layer
    {
        get => m_layer;
        set
        {
            if (value is not (>= 0 and < 32))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are numbered 0 to 31.");
            }
            if (m_layer != value)
            {
                m_layer = value;
                World?.ShapeMoved(this);
                // The broadphase keeps the layers each kind of static shape is on.
                World?.RoleChanged();
            }
        }
    }

    /// <summary>True for the capsule of a character controller.</summary>
    public bool IsCharacterController
    {
        get;
        internal set
        {
            if (field != value)
            {
                field = value;
                World?.RoleChanged();
            }
        }
    }

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set
        {
            m_localPosition = value;
            PoseChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set
        {
            m_localRotation = Quaternion.Normalize(value);
            PoseChanged();
        }
    }

    public Vector3 WorldPosition { get; private set; }

    public Quaternion WorldRotation { get; private set; } = Quaternion.Identity;

    /// <summary>World bounds as of the last pose update.</summary>
    public Aabb Bounds { get; private set; }

    internal int Id { get; set; } = -1;

    /// <summary>The world pose is stale; the world lists the shape (once per turn of the flag) to bring it up to date at the next step.</summary>
    internal bool PoseDirty
    {
        get => m_poseDirty;
        set
        {
            if (value && !m_poseDirty)
            {
                World?.PoseDirtied(this);
            }
            m_poseDirty = value;
        }
    }

    private bool m_poseDirty = true;

    /// <summary>Counts the pose updates, so the broadphase can tell a static shape moved.</summary>
    internal int PoseVersion { get; private set; }

    /// <summary>The broadphase's role for the shape (moving, static solid, static trigger) and its pose then.</summary>
    internal byte BroadphaseRole { get; set; }

    public abstract float Volume { get; }

    /// <summary>Attaches this shape to a body (or detaches it with null); the body's mass properties follow.</summary>
    public void AttachTo(PhysicsBody? body)
    {
        if (ReferenceEquals(Body, body))
        {
            return;
        }
        if (body is not null && Kind == ShapeKind.Mesh && !body.IsKinematic)
        {
            throw new InvalidOperationException("A triangle mesh collides only as static or kinematic geometry; make the body kinematic first or use box, sphere and capsule shapes on a moving body.");
        }
        Body?.RemoveShape(this);
        Body = body;
        body?.AddShape(this);
        PoseDirty = true;
        World?.ShapeMoved(this);
        World?.StaticChanged();
    }

    /// <summary>Moves the shape without telling the world; the mover tells it once it is done.</summary>
    internal void SetLocalPositionQuietly(Vector3 position)
    {
        m_localPosition = position;
        PoseDirty = true;
    }

    /// <summary>A ray against this shape alone, whatever its layer or trigger flag.</summary>
    public bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance >= 0f))
        {
            return false;
        }
        var dir = direction / len;
        if (!Raycast(origin, dir, maxDistance, out float t, out var n))
        {
            return false;
        }
        hit = new RayHit(origin + dir * t, n, t, this);
        return true;
    }

    internal void UpdatePose()
    {
        if (Body is { } b)
        {
            WorldRotation = Quaternion.Normalize(b.Rotation * m_localRotation);
            WorldPosition = b.Position + Vector3.Transform(m_localPosition, b.Rotation);
        }
        else
        {
            WorldRotation = m_localRotation;
            WorldPosition = m_localPosition;
        }
        Bounds = ComputeBounds();
        m_poseDirty = false;
        PoseVersion++;
        if (Body is null)
        {
            World?.StaticPoseUpdated(this);
        }
    }

    protected abstract Aabb ComputeBounds();

    /// <summary>Inertia tensor about the shape's own centre, in its own frame, for the given mass.</summary>
    internal abstract Vector3 LocalInertia(float mass);

    /// <summary>Ray test in world space; direction unit length.</summary>
    internal abstract bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>Moving-sphere test in world space; a sphere already touching the shape hits at distance zero.</summary>
    internal abstract bool SphereCast(Vector3 origin, float radius, Vector3 dir, float maxDistance, out float distance, out Vector3 point, out Vector3 normal);

    /// <summary>Whether a sphere overlaps the shape.</summary>
    internal abstract bool OverlapsSphere(Vector3 centre, float radius);

    /// <summary>Closest point of the shape's surface or interior to p, in world space (convex shapes).</summary>
    internal abstract Vector3 ClosestPoint(Vector3 p);

    protected void PoseChanged()
    {
        PoseDirty = true;
        Body?.ShapesChanged();
        World?.ShapeMoved(this);
    }

    /// <summary>Called by shapes when their dimensions change.</summary>
    protected void GeometryChanged() => PoseChanged();

    internal Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - WorldPosition, Quaternion.Conjugate(WorldRotation));

    internal Vector3 ToLocalDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(WorldRotation));

    internal Vector3 ToWorld(Vector3 local) => WorldPosition + Vector3.Transform(local, WorldRotation);

    internal Vector3 ToWorldDirection(Vector3 local) => Vector3.Transform(local, WorldRotation);

    public override string ToString() => Name;
}
