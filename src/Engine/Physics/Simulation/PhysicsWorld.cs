using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// The rigid-body simulation: bodies, shapes, wheels and characters stepped at a fixed step. Everything runs on
/// the calling thread in a fixed order (creation order of bodies and shapes, sweep order of pairs), so the same
/// inputs give bit-identical results.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Every layer but the one that queries skip.</summary>
    public const uint DefaultQueryMask = ~(1u << Layers.IgnoreRaycast);

    private readonly List<PhysicsBody> m_bodies = [];
    private readonly List<PhysicsShape> m_shapes = [];
    private readonly List<CharacterBody> m_characters = [];
    private readonly HashSet<ulong> m_ignored = [];
    private readonly Dictionary<ulong, ContactManifold> m_manifolds = [];
    private readonly List<ContactManifold> m_active = [];
    private readonly Stack<ContactManifold> m_freeManifolds = new();
    private readonly List<PhysicsBody> m_awakeBodies = [];
    private readonly ContactBuffer m_buffer = new();
    private readonly ContactSolver m_solver = new();
    private readonly List<ContactEvent> m_contactEvents = [];
    private readonly Stack<ContactEvent> m_freeContactEvents = new();
    private readonly List<TriggerEvent> m_triggerEvents = [];
    private List<(ulong Key, PhysicsShape A, PhysicsShape B)> m_touching = [];
    private List<(ulong Key, PhysicsShape A, PhysicsShape B)> m_touchingNext = [];
    private List<(ulong Key, PhysicsShape A, PhysicsShape B)> m_triggers = [];
    private List<(ulong Key, PhysicsShape A, PhysicsShape B)> m_triggersNext = [];
    private readonly HashSet<ulong> m_touchingSet = [];
    private readonly HashSet<ulong> m_triggerSet = [];
    private readonly HashSet<ulong> m_keys = [];
    private readonly List<PhysicsShape> m_movers = [];
    private readonly List<PhysicsShape> m_staticSolids = [];
    private readonly List<PhysicsShape> m_staticTriggers = [];
    private readonly List<PhysicsShape> m_staticHits = [];
    private readonly ShapeTree m_staticSolidTree = new();
    private readonly ShapeTree m_staticTriggerTree = new();
    private readonly List<ulong> m_stale = [];
    private bool m_broadphaseChanged = true;
    private bool m_moversUnsorted = true;
    private int m_sweepAxis;

    /// <summary>Changes whenever a shape comes or goes, or a static shape moves, turns on or off or changes layer.</summary>
    internal int StaticVersion { get; private set; }

    /// <summary>The layers of the shapes that move (on bodies, or characters), as of the last step; all until the first.</summary>
    internal uint MovingLayers { get; private set; } = ~0u;
    private readonly List<PhysicsShape> m_scratch = [];
    private readonly List<PhysicsShape> m_candidates = [];
    // The queries' hierarchies: one of the shapes that stay where they are, rebuilt only when one of them changes,
    // and one of the shapes on bodies and characters, which move every step and are few.
    private readonly ShapeTree m_tree = new();
    private readonly ShapeTree m_moverTree = new();
    private readonly List<PhysicsShape> m_queryStatics = [];
    private readonly List<PhysicsShape> m_queryMovers = [];
    private bool m_queryListsChanged = true;
    private int m_nextBodyId;
    private int m_nextShapeId;
    private int m_step;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Length of one step, seconds.</summary>
    public float FixedStep
    {
        get;
        set => field = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be a positive number of seconds.");
    } = 0.02f;

    public int SolverIterations
    {
        get => m_solver.Iterations;
        set => m_solver.Iterations = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The solver needs at least one iteration.");
    }

    public CollisionMatrix Matrix { get; } = new();

    /// <summary>Whether queries report triggers when they do not say.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Speeds below which a body counts as resting (m/s and rad/s).</summary>
    public float SleepLinearSpeed { get; set; } = 0.05f;

    public float SleepAngularSpeed { get; set; } = 0.05f;

    /// <summary>Seconds a group of touching bodies must rest before it sleeps.</summary>
    public float TimeToSleep { get; set; } = 0.5f;

    /// <summary>Simulated seconds so far.</summary>
    public double Time { get; private set; }

    public int StepCount => m_step;

    public IReadOnlyList<PhysicsBody> Bodies => m_bodies;

    public IReadOnlyList<PhysicsShape> Shapes => m_shapes;

    public IReadOnlyList<CharacterBody> Characters => m_characters;

    /// <summary>Contacts that began, went on or ended in the last step, in a fixed order.</summary>
    public IReadOnlyList<ContactEvent> ContactEvents => m_contactEvents;

    public IReadOnlyList<TriggerEvent> TriggerEvents => m_triggerEvents;

    public void AddBody(PhysicsBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.World is not null)
        {
            throw new InvalidOperationException($"Body '{body.Name}' is already in a world; remove it there first.");
        }
        body.World = this;
        body.Id = m_nextBodyId++;
        m_bodies.Add(body);
        foreach (var s in body.Shapes)
        {
            if (s.World is null)
            {
                AddShape(s);
            }
        }
    }

    public void RemoveBody(PhysicsBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!ReferenceEquals(body.World, this))
        {
            return;
        }
        foreach (var s in body.Shapes.ToArray())
        {
            RemoveShape(s);
        }
        m_bodies.Remove(body);
        body.World = null;
    }

    public void AddShape(PhysicsShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (shape.World is not null)
        {
            throw new InvalidOperationException($"Shape '{shape.Name}' is already in a world; remove it there first.");
        }
        shape.World = this;
        shape.Id = m_nextShapeId++;
        // A shape that was in another world may still have its role there.
        shape.BroadphaseRole = 0;
        shape.UpdatePose();
        m_shapes.Add(shape);
        m_broadphaseChanged = true;
        StaticVersion++;
        m_queryListsChanged = true;
    }

    public void RemoveShape(PhysicsShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (!ReferenceEquals(shape.World, this))
        {
            return;
        }
        m_shapes.Remove(shape);
        m_broadphaseChanged = true;
        StaticVersion++;
        shape.World = null;
        m_queryListsChanged = true;
        var dead = new List<ulong>();
        foreach (var (key, m) in m_manifolds)
        {
            if (ReferenceEquals(m.A, shape) || ReferenceEquals(m.B, shape))
            {
                dead.Add(key);
            }
        }
        foreach (var key in dead)
        {
            m_manifolds.Remove(key);
        }
        // Pairs it was in end at the next step, which reports their exits.
    }

    public void AddCharacter(CharacterBody character)
    {
        ArgumentNullException.ThrowIfNull(character);
        if (character.World is not null)
        {
            throw new InvalidOperationException("The character is already in a world; remove it there first.");
        }
        character.World = this;
        m_characters.Add(character);
        AddShape(character.Shape);
    }

    public void RemoveCharacter(CharacterBody character)
    {
        ArgumentNullException.ThrowIfNull(character);
        if (!ReferenceEquals(character.World, this))
        {
            return;
        }
        RemoveShape(character.Shape);
        m_characters.Remove(character);
        character.World = null;
    }

    /// <summary>Stops (or restarts) collisions and trigger reports between two shapes.</summary>
    public void IgnoreCollision(PhysicsShape a, PhysicsShape b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var key = PairKeyOf(a, b);
        if (ignore)
        {
            m_ignored.Add(key);
            m_manifolds.Remove(key);
        }
        else
        {
            m_ignored.Remove(key);
        }
        a.Body?.WakeUp();
        b.Body?.WakeUp();
    }

    public bool IsIgnoring(PhysicsShape a, PhysicsShape b) => m_ignored.Count > 0 && m_ignored.Contains(PairKeyOf(a, b));

    /// <summary>Advances the world by one step of the given length (FixedStep when omitted).</summary>
    public void Step(float? dt = null)
    {
        float h = dt ?? FixedStep;
        if (!(h > 0f) || !float.IsFinite(h))
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A step needs a positive length.");
        }
        m_step++;
        RecycleContactEvents();
        m_triggerEvents.Clear();

        // Only the shapes whose pose went stale since the last step (each listed once as it went stale).
        var stale = m_staleList;
        m_staleList = m_staleSpare;
        m_staleSpare = stale;
        foreach (var s in stale)
        {
            if (s.PoseDirty && ReferenceEquals(s.World, this))
            {
                s.UpdatePose();
                QueryTreeOf(s).Dirty = true;
            }
        }
        stale.Clear();

        m_awakeBodies.Clear();
        foreach (var b in m_bodies)
        {
            if (!b.IsSleeping)
            {
                m_awakeBodies.Add(b);
            }
        }

        foreach (var b in m_awakeBodies)
        {
            if (b.IsKinematic)
            {
                continue;
            }
            foreach (var w in b.WheelList)
            {
                w.Update(this, h);
            }
        }

        IntegrateVelocities(h);
        FindContacts(h);
        m_solver.Solve(m_awakeBodies, m_active, h);
        IntegratePositions(h);
        UpdateSleep(h);
        ReportEvents();
        foreach (var b in m_bodies)
        {
            b.PlacedSinceStep = false;
        }
        Time += h;
    }

    private void IntegrateVelocities(float h)
    {
        foreach (var b in m_awakeBodies)
        {
            if (b.IsKinematic)
            {
                if (b.HasKinematicTarget)
                {
                    var v = (b.KinematicTargetPosition - b.Position) / h;
                    var dq = b.KinematicTargetRotation * Quaternion.Conjugate(b.Rotation);
                    if (dq.W < 0f)
                    {
                        dq = -dq;
                    }
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    float sin = axis.Length();
                    var w = sin > 1e-7f ? axis / sin * (2f * MathF.Atan2(sin, dq.W) / h) : Vector3.Zero;
                    b.SetVelocities(v, w);
                }
                b.ComputeWorldInverseInertia();
                continue;
            }
            var inv = b.ComputeWorldInverseInertia();
            var vel = b.Velocity + ((b.UseGravity ? Gravity : Vector3.Zero) + b.Force * b.InverseMass) * h;
            var ang = b.AngularVelocity + inv.Mul(b.Torque) * h;
            vel *= 1f / (1f + h * b.LinearDrag);
            ang *= 1f / (1f + h * b.AngularDrag);
            float speed = ang.Length();
            if (speed > b.MaxAngularSpeed)
            {
                ang *= b.MaxAngularSpeed / speed;
            }
            b.SetVelocities(vel, ang);
        }
    }

    private void IntegratePositions(float h)
    {
        foreach (var b in m_awakeBodies)
        {
            if (b.IsKinematic && !b.HasKinematicTarget && b.Velocity == Vector3.Zero && b.AngularVelocity == Vector3.Zero)
            {
                // A kinematic body at rest stays exactly where it was put (integrating would round its pose).
                b.Force = Vector3.Zero;
                b.Torque = Vector3.Zero;
                continue;
            }
            var localCom = b.CentreOfMass;
            var com = b.Position + Vector3.Transform(localCom, b.Rotation) + b.Velocity * h;
            var w = b.AngularVelocity;
            var q = b.Rotation;
            var dq = new Quaternion(w.X, w.Y, w.Z, 0f) * q;
            q = Quaternion.Normalize(new Quaternion(q.X + dq.X * 0.5f * h, q.Y + dq.Y * 0.5f * h, q.Z + dq.Z * 0.5f * h, q.W + dq.W * 0.5f * h));
            var position = com - Vector3.Transform(localCom, q);
            if (b.IsKinematic && b.HasKinematicTarget)
            {
                position = b.KinematicTargetPosition;
                q = b.KinematicTargetRotation;
                b.SetState(position, q, Vector3.Zero, Vector3.Zero);
                b.ClearKinematicTarget();
            }
            else
            {
                b.SetState(position, q, b.Velocity, b.AngularVelocity);
            }
            b.Force = Vector3.Zero;
            b.Torque = Vector3.Zero;
            foreach (var s in b.ShapeList)
            {
                if (s.World is not null)
                {
                    s.UpdatePose();
                    m_moverTree.Dirty = true;
                }
            }
        }
    }

    /// <summary>A shape was put on a body or taken off one.</summary>
    internal void StaticChanged()
    {
        StaticVersion++;
        m_queryListsChanged = true;
        m_broadphaseChanged = true;
    }

    /// <summary>A shape turned into or out of a trigger or a character's: the broadphase sorts its shapes again.</summary>
    internal void RoleChanged()
    {
        m_broadphaseChanged = true;
        m_queryListsChanged = true;
        StaticVersion++;
    }

    // Shapes whose pose went stale since the last step, and the list the step before it swapped out (kept for reuse).
    private List<PhysicsShape> m_staleList = [];
    private List<PhysicsShape> m_staleSpare = [];

    internal void PoseDirtied(PhysicsShape shape)
    {
        m_staleList.Add(shape);
        if (m_staleList.Count > 2 * m_shapes.Count + 64)
        {
            // A world queried but not stepped: what queries brought up to date leaves the list.
            m_staleList.RemoveAll(static s => !s.PoseDirty);
        }
    }

    /// <summary>A static shape's pose was worked out again: the broadphase's hierarchy of its kind is refitted.</summary>
    internal void StaticPoseUpdated(PhysicsShape shape)
    {
        if (shape.BroadphaseRole == k_staticTrigger)
        {
            m_staticTriggerTree.Dirty = true;
        }
        else if (shape.BroadphaseRole == k_staticSolid)
        {
            m_staticSolidTree.Dirty = true;
        }
    }

    internal void ShapeMoved(PhysicsShape shape)
    {
        shape.PoseDirty = true;
        QueryTreeOf(shape).Dirty = true;
        if (shape.Body is null)
        {
            StaticVersion++;
        }
    }

    private static bool MovesInQueries(PhysicsShape s) => s.Body is not null || s.IsCharacterController;

    private ShapeTree QueryTreeOf(PhysicsShape s) => MovesInQueries(s) ? m_moverTree : m_tree;

    /// <summary>Brings the queries' two hierarchies up to date with what came, went or moved since they were built.</summary>
    private void PrepareQueryTrees()
    {
        if (m_queryListsChanged)
        {
            m_queryListsChanged = false;
            m_queryStatics.Clear();
            m_queryMovers.Clear();
            foreach (var s in m_shapes)
            {
                (MovesInQueries(s) ? m_queryMovers : m_queryStatics).Add(s);
            }
            m_tree.StructureChanged = m_tree.Dirty = true;
            m_moverTree.StructureChanged = m_moverTree.Dirty = true;
        }
        Refresh(m_tree, m_queryStatics);
        Refresh(m_moverTree, m_queryMovers);
    }

    private static void Refresh(ShapeTree tree, List<PhysicsShape> shapes)
    {
        if (!tree.Dirty)
        {
            return;
        }
        foreach (var s in shapes)
        {
            if (s.PoseDirty)
            {
                s.UpdatePose();
            }
        }
        tree.Update(shapes);
    }

    /// <summary>Shapes whose bounds, grown by radius, a ray meets within maxDistance (cleared first), in no set order.</summary>
    private void RayCandidates(Vector3 origin, Vector3 inverseDirection, float maxDistance, float radius, List<PhysicsShape> result)
    {
        PrepareQueryTrees();
        result.Clear();
        m_tree.RayInto(origin, inverseDirection, maxDistance, radius, result);
        m_moverTree.RayInto(origin, inverseDirection, maxDistance, radius, result);
    }

    /// <summary>Shapes whose bounds overlap the box (cleared first), in no set order.</summary>
    private void BoxCandidates(in Aabb box, List<PhysicsShape> result)
    {
        PrepareQueryTrees();
        result.Clear();
        m_tree.OverlapInto(box, result);
        m_moverTree.OverlapInto(box, result);
    }

    /// <summary>Layers a body's wheels stand on: whatever its solid shapes collide with.</summary>
    internal uint GroundMaskFor(PhysicsBody body)
    {
        uint mask = 0;
        bool any = false;
        foreach (var s in body.ShapeList)
        {
            if (!s.IsTrigger && s.Enabled)
            {
                mask |= Matrix.MaskFor(s.Layer);
                any = true;
            }
        }
        return any ? mask : DefaultQueryMask;
    }

    internal void Overlapping(in Aabb box, List<PhysicsShape> result)
    {
        BoxCandidates(box, result);
        result.Sort(static (x, y) => x.Id.CompareTo(y.Id));
    }

    internal List<PhysicsShape> ShapesOverlapping(in Aabb box)
    {
        Overlapping(box, m_scratch);
        return m_scratch;
    }

    private static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    private static ulong PairKeyOf(PhysicsShape a, PhysicsShape b)
    {
        if (a.Id < 0 || b.Id < 0)
        {
            throw new InvalidOperationException("Both shapes must be in the world before their collision can be ignored.");
        }
        return PairKey(a.Id, b.Id);
    }
}
