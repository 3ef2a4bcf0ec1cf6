using System.Numerics;

namespace Kerbside.Engine.Physics;

// Broadphase (sort and sweep along x) and the narrow-phase dispatch of each pair into manifolds or trigger overlaps.
public sealed partial class PhysicsWorld
{
    private const float k_contactOffset = 0.01f;
    private const float k_baseMargin = 0.02f;

    private static float MarginOf(PhysicsShape s, float h)
    {
        if (s.Body is not { } b || b.IsSleeping)
        {
            return 0f;
        }
        var e = s.Bounds.Extents;
        float reach = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        return MathF.Min(b.Velocity.Length() * h + b.AngularVelocity.Length() * reach * h, 2f);
    }

    private void FindContacts(float h)
    {
        m_active.Clear();
        m_touchingNext.Clear();
        m_triggersNext.Clear();
        m_keys.Clear();

        // Sort and sweep along x; insertion sort is near linear because the order changes little between steps.
        for (int i = 1; i < m_sweep.Count; i++)
        {
            var s = m_sweep[i];
            int j = i - 1;
            while (j >= 0 && SweepBefore(s, m_sweep[j]))
            {
                m_sweep[j + 1] = m_sweep[j];
                j--;
            }
            m_sweep[j + 1] = s;
        }
        for (int i = 0; i < m_sweep.Count; i++)
        {
            var a = m_sweep[i];
            if (!a.Enabled)
            {
                continue;
            }
            float ma = MarginOf(a, h);
            var boundsA = a.Bounds.Expanded(ma + k_baseMargin);
            for (int j = i + 1; j < m_sweep.Count; j++)
            {
                var b = m_sweep[j];
                if (b.Bounds.Min.X - k_baseMargin - 2f > boundsA.Max.X)
                {
                    break;
                }
                if (!b.Enabled)
                {
                    continue;
                }
                float mb = MarginOf(b, h);
                if (!boundsA.Overlaps(b.Bounds.Expanded(mb + k_baseMargin)))
                {
                    continue;
                }
                if (a.Id < b.Id)
                {
                    ConsiderPair(a, b, ma + mb);
                }
                else
                {
                    ConsiderPair(b, a, ma + mb);
                }
            }
        }
        // Manifolds not seen this step are gone.
        if (m_manifolds.Count > m_keys.Count)
        {
            var stale = new List<ulong>();
            foreach (var key in m_manifolds.Keys)
            {
                if (!m_keys.Contains(key))
                {
                    stale.Add(key);
                }
            }
            foreach (var key in stale)
            {
                m_manifolds.Remove(key);
            }
        }
    }

    private static bool SweepBefore(PhysicsShape x, PhysicsShape y)
    {
        float a = x.Bounds.Min.X;
        float b = y.Bounds.Min.X;
        return a < b || (a == b && x.Id < y.Id);
    }

    private static bool IsDynamic(PhysicsShape s) => s.Body is { IsKinematic: false };

    private static bool IsAwakeMover(PhysicsShape s) =>
        s.Body is { } b && (b.PlacedSinceStep || (!b.IsSleeping && (!b.IsKinematic || b.Velocity != Vector3.Zero || b.AngularVelocity != Vector3.Zero || b.HasKinematicTarget)));

    private void ConsiderPair(PhysicsShape a, PhysicsShape b, float margin)
    {
        if (a.Body is not null && ReferenceEquals(a.Body, b.Body))
        {
            return;
        }
        if (a.Body is { DetectCollisions: false } || b.Body is { DetectCollisions: false })
        {
            return;
        }
        if (!Matrix.Collides(a.Layer, b.Layer))
        {
            return;
        }
        ulong key = PairKey(a.Id, b.Id);
        if (m_ignored.Count > 0 && m_ignored.Contains(key))
        {
            return;
        }
        bool trigger = a.IsTrigger || b.IsTrigger;
        if (trigger)
        {
            bool movable = a.Body is not null || a.IsCharacterController || b.Body is not null || b.IsCharacterController;
            if (!movable)
            {
                return;
            }
            bool asleep = !IsAwakeMover(a) && !IsAwakeMover(b) && !a.IsCharacterController && !b.IsCharacterController;
            if (asleep)
            {
                // Nothing moved: the overlap stands as it was.
                if (m_triggerSet.Contains(key))
                {
                    m_triggersNext.Add((key, a, b));
                }
                return;
            }
            m_buffer.Clear();
            m_buffer.Margin = 0f;
            Narrowphase.Collide(a, b, m_buffer);
            if (m_buffer.Count > 0)
            {
                m_triggersNext.Add((key, a, b));
            }
            return;
        }
        if (!IsDynamic(a) && !IsDynamic(b))
        {
            return;
        }
        bool awake = IsAwakeMover(a) || IsAwakeMover(b);
        if (!awake)
        {
            if (m_manifolds.ContainsKey(key))
            {
                m_keys.Add(key);
                if (m_touchingSet.Contains(key))
                {
                    m_touchingNext.Add((key, a, b));
                }
            }
            return;
        }
        m_buffer.Clear();
        m_buffer.Margin = margin + k_baseMargin;
        Narrowphase.Collide(a, b, m_buffer);
        if (m_buffer.Count == 0)
        {
            return;
        }
        m_buffer.Reduce();
        // A moving body wakes what it touches.
        a.Body?.WakeUpIfSleeping(m_awakeBodies);
        b.Body?.WakeUpIfSleeping(m_awakeBodies);
        if (!m_manifolds.TryGetValue(key, out var manifold))
        {
            manifold = new ContactManifold(a, b, key);
            m_manifolds[key] = manifold;
        }
        m_keys.Add(key);
        manifold.Update(m_buffer);
        var ma = a.Material;
        var mb = b.Material;
        manifold.Friction = PhysicsMaterial.Combine(ma?.Friction ?? 0.6f, ma?.FrictionCombine ?? MaterialCombine.Average, mb?.Friction ?? 0.6f, mb?.FrictionCombine ?? MaterialCombine.Average);
        manifold.Restitution = PhysicsMaterial.Combine(ma?.Bounciness ?? 0f, ma?.BounceCombine ?? MaterialCombine.Average, mb?.Bounciness ?? 0f, mb?.BounceCombine ?? MaterialCombine.Average);
        int deepest = 0;
        for (int i = 1; i < manifold.Count; i++)
        {
            if (manifold.Points[i].Separation < manifold.Points[deepest].Separation)
            {
                deepest = i;
            }
        }
        var p = manifold.Points[deepest].Position;
        manifold.RelativeVelocity = PointVelocity(b, p) - PointVelocity(a, p);
        manifold.Step = m_step;
        m_active.Add(manifold);
        if (manifold.MinSeparation <= k_contactOffset)
        {
            m_touchingNext.Add((key, a, b));
        }
    }

    private static Vector3 PointVelocity(PhysicsShape s, Vector3 p) => s.Body?.GetPointVelocity(p) ?? Vector3.Zero;
}
