using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kerbside.Engine.Physics;

/// <summary>
/// The scene's physics: one <see cref="PhysicsWorld"/> per engine run, stepped by the frame loop. Each fixed step
/// takes the poses the game set on transforms, simulates, writes the bodies' poses back and then sends the
/// contact and trigger messages. Queries answer with the scene's colliders.
/// </summary>
public sealed class PhysicsSystem : IPhysicsStepper
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultQueryMask = ~(1 << Layers.IgnoreRaycast);

    private static readonly ConditionalWeakTable<EngineRuntime, PhysicsSystem> s_systems = new();
    private static LastSystem? s_last;

    private sealed record LastSystem(EngineRuntime Runtime, PhysicsSystem System);

    private readonly List<Rigidbody> m_bodies = [];
    private readonly List<Collider> m_colliders = [];
    private readonly List<WheelCollider> m_wheels = [];
    private readonly List<PhysicsShape> m_overlap = [];
    private readonly List<Collider> m_moved = [];
    private int m_layerChanges = -1;

    private PhysicsSystem()
    {
        PhysicsSettings.ApplyMatrix(World.Matrix);
    }

    /// <summary>
    /// The physics of the current engine run, made (and hooked into the frame loop) on first use. Its world starts
    /// with the collision matrix of the registered <see cref="PhysicsSettings"/>.
    /// </summary>
    public static PhysicsSystem Current
    {
        get
        {
            var runtime = EngineRuntime.Current;
            // Asked many times a frame (every query, every collider that moved): the last answer first.
            var last = s_last;
            if (last is not null && ReferenceEquals(last.Runtime, runtime))
            {
                return last.System;
            }
            if (!s_systems.TryGetValue(runtime, out var system))
            {
                system = new PhysicsSystem();
                s_systems.AddOrUpdate(runtime, system);
                EngineRuntime.PhysicsStepper = system;
            }
            s_last = new LastSystem(runtime, system);
            return system;
        }
    }

    public PhysicsWorld World { get; } = new();

    public static Vector3 Gravity
    {
        get => Current.World.Gravity;
        set => Current.World.Gravity = value;
    }

    public static CollisionMatrix Matrix => Current.World.Matrix;

    public static bool QueriesHitTriggers
    {
        get => Current.World.QueriesHitTriggers;
        set => Current.World.QueriesHitTriggers = value;
    }

    /// <summary>Stops (or restarts) contacts and trigger reports between two colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var system = Current;
        if (a.Shape.World is null || b.Shape.World is null)
        {
            throw new InvalidOperationException($"IgnoreCollision needs both colliders active and enabled ('{a.Name}', '{b.Name}').");
        }
        system.World.IgnoreCollision(a.Shape, b.Shape, ignore);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out PhysicsHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultQueryMask, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        var world = Current.Prepared();
        hit = default;
        return world.Raycast(origin, direction, out var h, maxDistance, unchecked((uint)layerMask), triggers) && PhysicsHit.From(h, out hit);
    }

    public static PhysicsHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultQueryMask, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        var hits = Current.Prepared().RaycastAll(origin, direction, maxDistance, unchecked((uint)layerMask), triggers);
        return Convert(hits);
    }

    public static bool Linecast(Vector3 start, Vector3 end, out PhysicsHit hit, int layerMask = DefaultQueryMask, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        hit = default;
        return Current.Prepared().Linecast(start, end, out var h, unchecked((uint)layerMask), triggers) && PhysicsHit.From(h, out hit);
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out PhysicsHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultQueryMask, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        hit = default;
        return Current.Prepared().SphereCast(origin, radius, direction, out var h, maxDistance, unchecked((uint)layerMask), triggers) && PhysicsHit.From(h, out hit);
    }

    public static PhysicsHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultQueryMask, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        return Convert(Current.Prepared().SphereCastAll(origin, radius, direction, maxDistance, unchecked((uint)layerMask), triggers));
    }

    /// <summary>Colliders overlapping a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask = DefaultQueryMask, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        var system = Current;
        system.Prepared().OverlapSphere(centre, radius, system.m_overlap, unchecked((uint)layerMask), triggers);
        var result = new List<Collider>(system.m_overlap.Count);
        foreach (var s in system.m_overlap)
        {
            if (s.Owner is Collider c)
            {
                result.Add(c);
            }
        }
        return [.. result];
    }

    public static bool CheckSphere(Vector3 centre, float radius, int layerMask = DefaultQueryMask, TriggerHits triggers = TriggerHits.WorldDefault) =>
        Current.Prepared().CheckSphere(centre, radius, unchecked((uint)layerMask), triggers);

    private static PhysicsHit[] Convert(RayHit[] hits)
    {
        var result = new List<PhysicsHit>(hits.Length);
        foreach (var h in hits)
        {
            if (PhysicsHit.From(h, out var p))
            {
                result.Add(p);
            }
        }
        return [.. result];
    }

    /// <summary>The world with every moved collider's pose taken over, for queries between steps.</summary>
    internal PhysicsWorld Prepared()
    {
        if (m_moved.Count > 0)
        {
            foreach (var c in m_moved)
            {
                c.QueuedForSync = false;
                c.SyncIfMoved();
            }
            m_moved.Clear();
        }
        return World;
    }

    internal void QueueSync(Collider collider) => m_moved.Add(collider);

    void IPhysicsStepper.Step(float dt)
    {
        World.FixedStep = dt;
        // Each pass walks a copy, as a sync may add or remove components; the copies are kept between steps so a
        // steady step allocates nothing.
        foreach (var b in Snapshot(m_bodies, m_bodyScratch))
        {
            b.SyncIn();
        }
        // Only the colliders that moved or changed since the last query (their transforms queue them) take over
        // their poses; a layer changed anywhere makes every collider look at its own.
        int layerChanges = SceneObject.LayerChanges;
        bool all = layerChanges != m_layerChanges;
        m_layerChanges = layerChanges;
        var colliders = Snapshot(all ? m_colliders : m_moved, m_colliderScratch);
        foreach (var c in m_moved)
        {
            c.QueuedForSync = false;
        }
        m_moved.Clear();
        foreach (var c in colliders)
        {
            if (all)
            {
                c.SyncIn();
            }
            else
            {
                c.SyncIfInWorld();
            }
        }
        foreach (var w in Snapshot(m_wheels, m_wheelScratch))
        {
            w.SyncIn();
        }
        World.Step(dt);
        foreach (var b in Snapshot(m_bodies, m_bodyScratch))
        {
            b.SyncOut();
        }
        m_bodyScratch.Clear();
        m_colliderScratch.Clear();
        m_wheelScratch.Clear();
        Deliver();
    }

    private readonly List<Rigidbody> m_bodyScratch = [];
    private readonly List<Collider> m_colliderScratch = [];
    private readonly List<WheelCollider> m_wheelScratch = [];

    private static List<T> Snapshot<T>(List<T> source, List<T> scratch)
    {
        scratch.Clear();
        scratch.AddRange(source);
        return scratch;
    }

    private readonly List<ContactEvent> m_contactScratch = [];
    // Each side of a touching pair keeps its record from the beginning to the end; ended records are used again.
    private readonly Dictionary<(Collider, Collider), Contact> m_contacts = [];
    private readonly Stack<Contact> m_freeContacts = new();

    private Contact ContactFor(Collider collider, Collider other, ContactEvent e, bool asB)
    {
        if (!m_contacts.TryGetValue((collider, other), out var contact))
        {
            contact = m_freeContacts.Count > 0 ? m_freeContacts.Pop() : new Contact();
            m_contacts[(collider, other)] = contact;
        }
        contact.Set(e.Phase, collider, other, e, asB);
        return contact;
    }

    private void EndContact(Collider collider, Collider other)
    {
        if (m_contacts.Remove((collider, other), out var contact))
        {
            m_freeContacts.Push(contact);
        }
    }
    private readonly List<TriggerEvent> m_triggerScratch = [];

    private void Deliver()
    {
        // Handlers run from copies kept between steps (a handler may switch colliders off, which the events outlive).
        if (World.ContactEvents.Count > 0)
        {
            var contacts = m_contactScratch;
            contacts.Clear();
            contacts.AddRange(World.ContactEvents);
            foreach (var e in contacts)
            {
                if (e.A.Owner is not Collider a || e.B.Owner is not Collider b)
                {
                    continue;
                }
                string message = e.Phase switch
                {
                    ContactPhase.Enter => PhysicsMessages.ContactBegin,
                    ContactPhase.Stay => PhysicsMessages.ContactStay,
                    _ => PhysicsMessages.ContactEnd,
                };
                Send(a, message, ContactFor(a, b, e, asB: false), e.Phase);
                Send(b, message, ContactFor(b, a, e, asB: true), e.Phase);
                if (e.Phase == ContactPhase.Exit)
                {
                    EndContact(a, b);
                    EndContact(b, a);
                }
            }
        }
        if (World.TriggerEvents.Count > 0)
        {
            var triggers = m_triggerScratch;
            triggers.Clear();
            triggers.AddRange(World.TriggerEvents);
            foreach (var e in triggers)
            {
                if (e.A.Owner is not Collider a || e.B.Owner is not Collider b)
                {
                    continue;
                }
                string message = e.Phase switch
                {
                    ContactPhase.Enter => PhysicsMessages.TriggerBegin,
                    ContactPhase.Stay => PhysicsMessages.TriggerStay,
                    _ => PhysicsMessages.TriggerEnd,
                };
                Send(a, message, b, e.Phase);
                Send(b, message, a, e.Phase);
            }
        }
    }

    private static void Send(Collider receiver, string message, object argument, ContactPhase phase)
    {
        // An ending is still told to a collider that was just switched off, so nothing stays recorded as inside.
        if (receiver.IsDestroyed || (phase != ContactPhase.Exit && !receiver.IsActiveAndEnabled))
        {
            return;
        }
        var target = receiver.SceneObject;
        target.SendMessage(message, argument);
        if (receiver.AttachedBody is { } body && body.IsAlive() && !ReferenceEquals(body.SceneObject, target))
        {
            body.SceneObject.SendMessage(message, argument);
        }
    }

    internal void Register(Rigidbody body)
    {
        if (!m_bodies.Contains(body))
        {
            m_bodies.Add(body);
            World.AddBody(body.Body);
        }
        RebindBelow(body);
    }

    internal void Unregister(Rigidbody body)
    {
        if (!m_bodies.Remove(body))
        {
            return;
        }
        // Colliders leave the body (becoming static or joining a body further up) before it leaves the world.
        RebindBelow(body);
        World.RemoveBody(body.Body);
    }

    /// <summary>Only colliders and wheels on the body's object or below it can change body.</summary>
    private static void RebindBelow(Rigidbody body)
    {
        if (body.SceneObject.IsDestroyed)
        {
            // Released with its whole hierarchy: the colliders below are going too and detach themselves.
            return;
        }
        foreach (var c in body.GetComponentsInChildren<Collider>(true))
        {
            c.Rebind();
        }
        foreach (var w in body.GetComponentsInChildren<WheelCollider>(true))
        {
            w.Rebind();
        }
    }

    internal bool IsRegistered(Rigidbody body) => m_bodies.Contains(body);

    /// <summary>The registered body a collider or wheel on this object moves with: the nearest one on it or above it.</summary>
    internal Rigidbody? BodyAbove(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb is not null && IsRegistered(rb))
            {
                return rb;
            }
        }
        return null;
    }

    internal void Register(Collider collider)
    {
        if (!m_colliders.Contains(collider))
        {
            m_colliders.Add(collider);
        }
    }

    internal void Unregister(Collider collider) => m_colliders.Remove(collider);

    internal void Register(WheelCollider wheel)
    {
        if (!m_wheels.Contains(wheel))
        {
            m_wheels.Add(wheel);
        }
    }

    internal void Unregister(WheelCollider wheel) => m_wheels.Remove(wheel);
}
