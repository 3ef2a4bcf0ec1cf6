using System.Numerics;

namespace Kerbside.Engine.Physics;

// Contact and trigger Enter / Stay / Exit, found by comparing this step's touching pairs with the last step's.
public sealed partial class PhysicsWorld
{
    private void ReportEvents()
    {
        // m_touchingSet still holds the last step's pairs here.
        foreach (var (key, a, b) in m_touchingNext)
        {
            bool was = m_touchingSet.Contains(key);
            if (m_manifolds.TryGetValue(key, out var m) && m.Step == m_step)
            {
                m_contactEvents.Add(MakeContactEvent(was ? ContactPhase.Stay : ContactPhase.Enter, m));
            }
            else if (!was)
            {
                m_contactEvents.Add(NewContactEvent(ContactPhase.Enter, a, b, Vector3.Zero, 0f));
            }
        }
        m_keys.Clear();
        foreach (var (key, a, b) in m_touchingNext)
        {
            m_keys.Add(key);
        }
        foreach (var (key, a, b) in m_touching)
        {
            if (!m_keys.Contains(key))
            {
                m_contactEvents.Add(NewContactEvent(ContactPhase.Exit, a, b, Vector3.Zero, 0f));
            }
        }
        CopyKeys(m_keys, m_touchingSet);
        (m_touching, m_touchingNext) = (m_touchingNext, m_touching);

        m_keys.Clear();
        foreach (var (key, a, b) in m_triggersNext)
        {
            m_keys.Add(key);
            m_triggerEvents.Add(new TriggerEvent(m_triggerSet.Contains(key) ? ContactPhase.Stay : ContactPhase.Enter, a, b));
        }
        foreach (var (key, a, b) in m_triggers)
        {
            if (!m_keys.Contains(key))
            {
                m_triggerEvents.Add(new TriggerEvent(ContactPhase.Exit, a, b));
            }
        }
        CopyKeys(m_keys, m_triggerSet);
        (m_triggers, m_triggersNext) = (m_triggersNext, m_triggers);
    }

    private ContactEvent MakeContactEvent(ContactPhase phase, ContactManifold m)
    {
        var e = NewContactEvent(phase, m.A, m.B, -m.RelativeVelocity, 0f);
        float impulse = 0f;
        for (int i = 0; i < m.Count; i++)
        {
            ref var p = ref m.Points[i];
            // Event normals point from B into A.
            e.AddPoint(new ContactPoint(p.Position, -p.Normal, p.Separation));
            impulse += p.NormalImpulse;
        }
        e.Reset(phase, m.A, m.B, -m.RelativeVelocity, impulse, keepPoints: true);
        return e;
    }

    /// <summary>An event from those the last step reported, else a new one.</summary>
    private ContactEvent NewContactEvent(ContactPhase phase, PhysicsShape a, PhysicsShape b, Vector3 relativeVelocity, float impulse)
    {
        var e = m_freeContactEvents.Count > 0 ? m_freeContactEvents.Pop() : new ContactEvent();
        e.Reset(phase, a, b, relativeVelocity, impulse);
        return e;
    }

    /// <summary>Copies through the set's own enumerator: UnionWith walks the interface and boxes one each step.</summary>
    private static void CopyKeys(HashSet<ulong> from, HashSet<ulong> to)
    {
        to.Clear();
        foreach (ulong key in from)
        {
            to.Add(key);
        }
    }

    /// <summary>The last step's events go back for reuse as this step begins.</summary>
    private void RecycleContactEvents()
    {
        foreach (var e in m_contactEvents)
        {
            m_freeContactEvents.Push(e);
        }
        m_contactEvents.Clear();
    }
}
