using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// The pose of a scene object and its place in the hierarchy. Every scene object owns exactly one.
/// Local values are stored; world values are derived through the parents and cached.
/// </summary>
public sealed class Transform
{
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    private Transform? m_parent;
    private readonly List<Transform> m_children = new();
    private Matrix4x4 m_localToWorld = Matrix4x4.Identity;
    private Quaternion m_worldRotation = Quaternion.Identity;
    private bool m_worldDirty = true;
    // When the local pose or the parent last changed: a number from one counter that only grows, so the largest
    // stamp along the chain to the root changes whenever any pose in it does (the world version, kept with the cache).
    private long m_stamp = NextStamp();
    private long m_chainStamp;
    private Matrix4x4 m_worldToLocal = Matrix4x4.Identity;
    private long m_inverseStamp;
    // Handlers of Changed on this transform and every transform below it: a move reaches a subtree that has
    // none only to mark its cached matrices stale, and stops where they already are.
    private int m_watchers;
    private Action? m_changed;
    // The end of the latest lease of stamps (stamps start at 1).
    private static long s_stamps = 1;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>Raised whenever this transform's world pose changes (its own or a parent's).</summary>
    public event Action? Changed
    {
        add
        {
            if (value is null) return;
            m_changed += value;
            AddWatchers(1);
        }
        remove
        {
            var before = m_changed;
            m_changed -= value;
            // Removing a handler that was never added leaves the same delegate.
            if (!ReferenceEquals(before, m_changed)) AddWatchers(-1);
        }
    }

    /// <summary>Changes on every change of the world pose (its own or a parent's), so caches can tell they are stale.</summary>
    public int Version
    {
        get
        {
            // A fresh cache keeps the largest stamp of its chain; a stale one has stale ones up to the first fresh ancestor.
            long stamp = 0;
            var t = this;
            while (t.m_worldDirty)
            {
                stamp = Math.Max(stamp, t.m_stamp);
                t = t.m_parent;
                if (t is null) return unchecked((int)stamp);
            }
            return unchecked((int)Math.Max(stamp, t.m_chainStamp));
        }
    }

    /// <summary>
    /// Changes whenever a local pose from this transform up to, not including, <paramref name="ancestor"/> changes or
    /// one of them moves in the hierarchy (up to the root when the ancestor is not above): what a pose relative to
    /// the ancestor follows.
    /// </summary>
    internal long StampBelow(Transform? ancestor)
    {
        long stamp = 0;
        for (var t = this; t is not null && !ReferenceEquals(t, ancestor); t = t.m_parent) stamp = Math.Max(stamp, t.m_stamp);
        return stamp;
    }

    // Stamps are handed out from leases: a thread takes the next run of numbers above every lease before it and gives
    // them out without a locked instruction (a transform moved is the hottest path there is); once another thread has
    // taken a lease since, it takes a new one, so every stamp stays above every stamp given out before it.
    private const long k_lease = 256;
    [ThreadStatic] private static long s_threadNext;
    [ThreadStatic] private static long s_threadLeaseEnd;

    private static long NextStamp()
    {
        long next = s_threadNext;
        long end = s_threadLeaseEnd;
        if (next >= end || end != Volatile.Read(ref s_stamps))
        {
            end = Interlocked.Add(ref s_stamps, k_lease);
            next = end - k_lease;
            s_threadLeaseEnd = end;
        }
        s_threadNext = next + 1;
        return next;
    }

    private void AddWatchers(int count)
    {
        for (var t = this; t is not null; t = t.m_parent) t.m_watchers += count;
    }

    public Transform? Parent => m_parent;

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_parent is not null) t = t.m_parent;
            return t;
        }
    }

    public int ChildCount => m_children.Count;

    /// <summary>Children in sibling order.</summary>
    public TransformChildren Children => new(m_children);

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)m_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{SceneObject.Name}' has {m_children.Count} children.");
        return m_children[index];
    }

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set
        {
            m_localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set
        {
            m_localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set
        {
            m_localScale = value;
            Invalidate();
        }
    }

    /// <summary>Local rotation as Euler degrees (z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(m_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            var m = LocalToWorld;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set => LocalPosition = m_parent is null ? value : Vector3.Transform(value, m_parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return m_worldRotation;
        }
        set => LocalRotation = m_parent is null ? value : Quaternion.Inverse(m_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler degrees (z, then x, then y).</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>The world scale as the product of the local scales (exact unless a parent is rotated and scaled unevenly).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = m_localScale;
            for (var p = m_parent; p is not null; p = p.m_parent) s *= p.m_localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix (row vectors: world = local * matrix).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            UpdateWorld();
            return m_localToWorld;
        }
    }

    /// <summary>World-to-local matrix, the inverse of <see cref="LocalToWorld"/>.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            UpdateWorld();
            // Kept with the world version it was made for: a car's wheels placed in world space share their parent's.
            if (m_inverseStamp != m_chainStamp)
            {
                if (!Matrix4x4.Invert(m_localToWorld, out m_worldToLocal))
                {
                    // A zero scale flattens the space; there is no inverse, so keep points where they are.
                    m_worldToLocal = Matrix4x4.Identity;
                }
                m_inverseStamp = m_chainStamp;
            }
            return m_worldToLocal;
        }
    }

    /// <summary>The local-space matrix (scale, then rotation, then translation).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocal);

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // One change for both (a car placed each frame marks its subtree stale once), none when the pose is the same.
        Vector3 localPosition;
        Quaternion localRotation;
        if (m_parent is null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = Vector3.Transform(position, m_parent.WorldToLocal);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(m_parent.Rotation) * rotation);
        }
        if (localPosition == m_localPosition && localRotation == m_localRotation) return;
        m_localPosition = localPosition;
        m_localRotation = localRotation;
        Invalidate();
    }

    /// <summary>Turns the transform so its forward points at the target.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, up);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Rotates by Euler degrees, about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self) => ApplyRotation(Rotations.FromEuler(eulerDegrees), relativeTo);

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates by an angle in degrees about an axis, in the object's own axes or the world's.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        ApplyRotation(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Rotations.DegToRad), relativeTo);
    }

    private void ApplyRotation(Quaternion delta, Space relativeTo)
    {
        if (relativeTo == Space.Self) LocalRotation = m_localRotation * delta;
        else Rotation = delta * Rotation;
    }

    /// <summary>Moves by a translation in the object's own axes or the world's.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>The child at a '/'-separated path of names, or null.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current.m_children)
            {
                if (!c.SceneObject.IsDestroyed && c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>True when this transform is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.m_parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    public int SiblingIndex
    {
        get => m_parent is not null ? m_parent.m_children.IndexOf(this) : SceneObject.Scene.IndexOfRoot(SceneObject);
        set
        {
            if (m_parent is not null)
            {
                var list = m_parent.m_children;
                list.Remove(this);
                list.Insert(Math.Clamp(value, 0, list.Count), this);
            }
            else
            {
                SceneObject.Scene.MoveRoot(SceneObject, value);
            }
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>
    /// Moves this transform under a new parent (or to the root of its scene with null). With
    /// <paramref name="keepWorldPose"/> the world pose stays as it is; otherwise the local values do.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == m_parent) return;
        if (SceneObject.IsDestroyed) throw new InvalidOperationException($"'{SceneObject.Name}' is destroyed; a destroyed object cannot be moved in the hierarchy.");
        RequireLiveParent(parent, $"put '{SceneObject.Name}' under it");
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot put '{SceneObject.Name}' under '{parent.SceneObject.Name}': that is one of its own descendants.");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorldPose)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        bool wasActive = SceneObject.ActiveInHierarchy;
        var oldScene = SceneObject.Scene;
        if (m_parent is not null)
        {
            m_parent.m_children.Remove(this);
            m_parent.AddWatchers(-m_watchers);
        }
        else oldScene.RemoveRoot(SceneObject);

        m_parent = parent;
        SceneObject.HierarchyChanged();
        if (parent is not null)
        {
            parent.m_children.Add(this);
            parent.AddWatchers(m_watchers);
        }
        else
        {
            // A child leaving its parent stays in the scene its hierarchy was in.
            SceneObject.SetSceneRaw(oldScene);
            oldScene.AddRoot(SceneObject);
        }

        if (keepWorldPose)
        {
            if (parent is null)
            {
                m_localPosition = worldPos;
                m_localRotation = worldRot;
                m_localScale = worldScale;
            }
            else
            {
                m_localPosition = Vector3.Transform(worldPos, parent.WorldToLocal);
                m_localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                m_localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        Invalidate();
        SceneObject.OnHierarchyChanged(wasActive);
    }

    /// <summary>
    /// A child put under a destroyed parent would be released with it without ever being
    /// destroyed itself, or, once the parent is gone, live on outside every scene.
    /// </summary>
    internal static void RequireLiveParent(Transform? parent, string action)
    {
        if (parent is not null && parent.SceneObject.IsDestroyed)
            throw new InvalidOperationException($"Cannot {action}: '{parent.SceneObject.Name}' is destroyed. Check the parent with IsAlive() first.");
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Detaches from the hierarchy when the owner is released; no pose or activation calls.</summary>
    internal void DetachForRelease()
    {
        if (m_parent is not null)
        {
            m_parent.m_children.Remove(this);
            m_parent.AddWatchers(-m_watchers);
        }
        m_parent = null;
        SceneObject.HierarchyChanged();
    }

    private void Invalidate()
    {
        m_stamp = NextStamp();
        Propagate();
    }

    // Marks this world pose stale and tells its handlers, then goes on into each child whose cache is still fresh
    // or below which someone listens. A stale cache has stale caches below it (a cache is rebuilt only after its
    // parent's), so a subtree already stale and unheard needs nothing.
    private void Propagate()
    {
        m_worldDirty = true;
        m_changed?.Invoke();
        var children = m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.m_worldDirty || c.m_watchers > 0) c.Propagate();
        }
    }

    private void UpdateWorld()
    {
        if (!m_worldDirty) return;
        var local = LocalMatrix;
        if (m_parent is null)
        {
            m_localToWorld = local;
            m_worldRotation = m_localRotation;
            m_chainStamp = m_stamp;
        }
        else
        {
            var parent = m_parent;
            parent.UpdateWorld();
            m_localToWorld = local * parent.m_localToWorld;
            m_worldRotation = Quaternion.Normalize(parent.m_worldRotation * m_localRotation);
            m_chainStamp = Math.Max(m_stamp, parent.m_chainStamp);
        }
        m_worldDirty = false;
    }

    public override string ToString() => $"Transform of '{SceneObject.Name}'";
}
