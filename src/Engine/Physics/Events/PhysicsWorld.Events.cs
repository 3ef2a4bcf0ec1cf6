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
                m_contactEvents.Add(new ContactEvent(ContactPhase.Enter, a, b, [], Vector3.Zero, 0f));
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
                m_contactEvents.Add(new ContactEvent(ContactPhase.Exit, a, b, [], Vector3.Zero, 0f));
            }
        }
        m_touchingSet.Clear();
        m_touchingSet.UnionWith(m_keys);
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
        m_triggerSet.Clear();
        m_triggerSet.UnionWith(m_keys);
        (m_triggers, m_triggersNext) = (m_triggersNext, m_triggers);
    }

    private static ContactEvent MakeContactEvent(ContactPhase phase, ContactManifold m)
    {
        var points = new ContactPoint[m.Count];
        float impulse = 0f;
        for (int i = 0; i < m.Count; i++)
        {
            ref var p = ref m.Points[i];
            // Event normals point from B into A.
            points[i] = new ContactPoint(p.Position, -p.Normal, p.Separation);
            impulse += p.NormalImpulse;
        }
        return new ContactEvent(phase, m.A, m.B, points, -m.RelativeVelocity, impulse);
    }
}
