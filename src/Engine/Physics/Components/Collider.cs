using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It moves with the nearest enabled <see cref="Rigidbody"/> on its object
/// or a parent, or stands still as static geometry without one. Its layer is its object's layer.
/// </summary>
public abstract class Collider : Component
{
    private PhysicsShape? m_shape;
    private Rigidbody? m_body;
    private int m_seenVersion = -1;
    private int m_seenBodyVersion = -1;
    // The local poses between this object and its body's, as last taken over: a body that moves alone leaves the
    // shape's place on it as it was.
    private long m_seenStampBelowBody = -1;
    private Vector3 m_seenScale = new(float.NaN);
    private Vector3 m_centre;
    private bool m_geometryDirty = true;
    private bool m_isTrigger;
    private PhysicsMaterial? m_material;
    private Action? m_onMoved;

    /// <summary>Queued for a pose check before the next query.</summary>
    internal bool QueuedForSync { get; set; }

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger
    {
        get => m_isTrigger;
        set
        {
            m_isTrigger = value;
            if (m_shape is not null)
            {
                m_shape.IsTrigger = value;
                m_body?.Body.ShapesChanged();
            }
        }
    }

    /// <summary>The surface this collider shares with others; null means the default surface.</summary>
    public PhysicsMaterial? Material
    {
        get => m_material;
        set
        {
            m_material = value;
            if (m_shape is not null)
            {
                m_shape.Material = value;
            }
        }
    }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Centre
    {
        get => m_centre;
        set
        {
            m_centre = value;
            m_seenVersion = -1;
            QueueSync();
        }
    }

    /// <summary>The rigid body this collider moves with; null for static geometry.</summary>
    public Rigidbody? AttachedBody => m_body.IsAlive() ? m_body : null;

    /// <summary>World bounds as of the last step or query.</summary>
    public Aabb Bounds => Shape.Bounds;

    internal PhysicsShape Shape => m_shape ??= MakeShape();

    /// <summary>The shape if it was made, without making it.</summary>
    internal PhysicsShape? ShapeIfMade => m_shape;

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out PhysicsHit hit)
    {
        SyncIfMoved();
        hit = default;
        return Shape.IntersectRay(origin, direction, maxDistance, out var h) && PhysicsHit.From(h, out hit);
    }

    /// <summary>The point of this collider nearest to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        SyncIfMoved();
        return Shape.ClosestPoint(point);
    }

    protected abstract PhysicsShape CreateShape();

    /// <summary>Applies the collider's dimensions, scaled by its object's world scale.</summary>
    protected abstract void ApplyGeometry(PhysicsShape shape, Vector3 scale);

    /// <summary>Called by subclasses when a dimension changes.</summary>
    protected void MarkGeometryDirty()
    {
        m_geometryDirty = true;
        m_seenVersion = -1;
        QueueSync();
    }

    private void QueueSync()
    {
        if (!QueuedForSync && m_shape?.World is not null)
        {
            QueuedForSync = true;
            PhysicsSystem.Current.QueueSync(this);
        }
    }

    /// <summary>
    /// A clone builds its own shape from its own settings and hooks its own transform: sharing the original's
    /// shape and move handler would leave the clone's volume where the original's is.
    /// </summary>
    internal override void DetachSharedState()
    {
        m_shape = null;
        m_body = null;
        m_onMoved = null;
        m_seenVersion = -1;
        m_seenBodyVersion = -1;
        m_seenScale = new Vector3(float.NaN);
        m_geometryDirty = true;
        QueuedForSync = false;
    }

    /// <summary>Drops the shape so the next use builds a new one; only while the collider is out of the world.</summary>
    protected void ResetShape()
    {
        if (m_shape?.World is not null)
        {
            throw new InvalidOperationException("A collider's shape can only be rebuilt while the collider is disabled.");
        }
        m_shape = null;
        m_geometryDirty = true;
    }

    private PhysicsShape MakeShape()
    {
        var shape = CreateShape();
        shape.Owner = this;
        shape.IsTrigger = m_isTrigger;
        shape.Material = m_material;
        return shape;
    }

    protected override void OnEnabled()
    {
        var system = PhysicsSystem.Current;
        var shape = Shape;
        shape.Name = SceneObject.Name;
        shape.Layer = SceneObject.Layer;
        m_seenVersion = -1;
        m_geometryDirty = true;
        AddToWorld(system.World);
        system.Register(this);
        Rebind();
        SyncIn();
        m_onMoved ??= QueueSync;
        Transform.Changed += m_onMoved;
    }

    protected override void OnDisabled()
    {
        if (m_onMoved is not null)
        {
            Transform.Changed -= m_onMoved;
        }
        var system = PhysicsSystem.Current;
        system.Unregister(this);
        var shape = Shape;
        shape.AttachTo(null);
        m_body = null;
        RemoveFromWorld(system.World);
    }

    internal virtual void AddToWorld(PhysicsWorld world)
    {
        if (Shape.World is null)
        {
            world.AddShape(Shape);
        }
    }

    internal virtual void RemoveFromWorld(PhysicsWorld world) => world.RemoveShape(Shape);

    /// <summary>Moves with the nearest registered body above (or becomes static).</summary>
    internal virtual void Rebind()
    {
        if (m_shape?.World is null)
        {
            // Not in the world (disabled): it binds when it is enabled.
            return;
        }
        Rigidbody? body = PhysicsSystem.Current.BodyAbove(Transform);
        if (body is not null && Shape.Kind == ShapeKind.Mesh && !body.IsKinematic)
        {
            Log.Warning($"MeshCollider on '{Name}' stays static: the Rigidbody of '{body.Name}' is dynamic, and only a kinematic body can carry a mesh.");
            body = null;
        }
        if (ReferenceEquals(body, m_body) && ReferenceEquals(Shape.Body, body?.Body))
        {
            return;
        }
        m_body = body;
        Shape.AttachTo(body?.Body);
        m_seenVersion = -1;
        QueueSync();
    }

    /// <summary>Takes over what changed on the object, while the collider is in the world.</summary>
    internal void SyncIfInWorld()
    {
        if (m_shape?.World is not null)
        {
            SyncIn();
        }
    }

    internal void SyncIfMoved()
    {
        if (m_shape is null || m_shape.World is null)
        {
            return;
        }
        if (m_seenVersion != Transform.Version || m_geometryDirty)
        {
            SyncIn();
        }
    }

    /// <summary>Takes over layer, dimensions and pose from the scene object.</summary>
    internal virtual void SyncIn()
    {
        var shape = Shape;
        int layer = SceneObject.Layer;
        if (shape.Layer != layer)
        {
            shape.Layer = layer;
        }
        int version = Transform.Version;
        int bodyVersion = m_body?.Transform.Version ?? -1;
        if (version == m_seenVersion && bodyVersion == m_seenBodyVersion && !m_geometryDirty)
        {
            return;
        }
        var scale = Transform.LossyScale;
        long below = m_body is null ? -1 : Transform.StampBelow(m_body.Transform);
        if (below >= 0 && below == m_seenStampBelowBody && m_seenVersion != -1 && !m_geometryDirty && scale == m_seenScale)
        {
            // Only the body (or what carries it) moved: the shape rides on the body as it was.
            m_seenVersion = version;
            m_seenBodyVersion = bodyVersion;
            UpdateRestingPose(shape);
            return;
        }
        if (m_geometryDirty || scale != m_seenScale)
        {
            ApplyGeometry(shape, Abs(scale));
            m_seenScale = scale;
            m_geometryDirty = false;
        }
        RelativePose.Of(Transform, m_body?.Transform, m_centre, out var position, out var rotation);
        if (shape.LocalPosition != position)
        {
            shape.LocalPosition = position;
        }
        if (shape.LocalRotation != rotation)
        {
            shape.LocalRotation = rotation;
        }
        m_seenVersion = version;
        m_seenBodyVersion = bodyVersion;
        m_seenStampBelowBody = below;
        UpdateRestingPose(shape);
    }

    private static void UpdateRestingPose(PhysicsShape shape)
    {
        if (shape.PoseDirty && shape.World is not null && (shape.Body is null || shape.Body.IsSleeping))
        {
            shape.UpdatePose();
        }
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
