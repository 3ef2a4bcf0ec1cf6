using System.Numerics;

namespace Kerbside.Engine.Physics;

// Broadphase (moving shapes sorted and swept along their longest spread, static shapes in hierarchies of their own) and the narrow-phase dispatch of each pair into manifolds or trigger overlaps.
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

    // What a shape is to the broadphase: static pairs never make contacts or trigger overlaps, so static shapes
    // are only ever looked up (in a hierarchy of their own) from the shapes that move.
    internal const byte k_staticSolid = 1;
    internal const byte k_staticTrigger = 2;
    internal const byte k_mover = 3;

    // The layers the static solid and trigger shapes are on, as of the last sort.
    private uint m_staticSolidLayers;
    private uint m_staticTriggerLayers;

    private static byte RoleOf(PhysicsShape s) =>
        s.Body is not null || s.IsCharacterController ? k_mover : s.IsTrigger ? k_staticTrigger : k_staticSolid;

    private void FindContacts(float h)
    {
        m_active.Clear();
        m_touchingNext.Clear();
        m_triggersNext.Clear();
        m_keys.Clear();

        UpdateBroadphaseLists();
        SortMovers();
        // Each moving shape meets the moving shapes after it in the sweep order, then the static shapes near it.
        int axis = m_sweepAxis;
        for (int i = 0; i < m_movers.Count; i++)
        {
            var a = m_movers[i];
            if (!a.Enabled)
            {
                continue;
            }
            float ma = MarginOf(a, h);
            var boundsA = a.Bounds.Expanded(ma + k_baseMargin);
            float reach = boundsA.Max[axis];
            for (int j = i + 1; j < m_movers.Count; j++)
            {
                var b = m_movers[j];
                if (b.Bounds.Min[axis] - k_baseMargin - 2f > reach)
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
                Consider(a, b, ma + mb);
            }
            // A kinematic body or a character makes nothing with static solid shapes, only with static triggers; a
            // hierarchy with no shape on a layer this one meets is not looked in.
            var box = boundsA.Expanded(k_baseMargin);
            uint meets = Matrix.MaskFor(a.Layer);
            if ((a.IsTrigger || IsDynamic(a)) && (meets & m_staticSolidLayers) != 0)
            {
                ConsiderStatic(a, m_staticSolidTree, box, ma);
            }
            if ((meets & m_staticTriggerLayers) != 0)
            {
                ConsiderStatic(a, m_staticTriggerTree, box, ma);
            }
        }
        // Manifolds not seen this step are gone.
        if (m_manifolds.Count > m_keys.Count)
        {
            m_stale.Clear();
            foreach (var key in m_manifolds.Keys)
            {
                if (!m_keys.Contains(key))
                {
                    m_stale.Add(key);
                }
            }
            foreach (var key in m_stale)
            {
                // Not in this step's active list: a pair that begins touching later takes it over.
                if (m_manifolds.Remove(key, out var gone))
                {
                    m_freeManifolds.Push(gone);
                }
            }
        }
    }

    private void ConsiderStatic(PhysicsShape a, ShapeTree tree, in Aabb box, float margin)
    {
        tree.Overlap(box, m_staticHits);
        foreach (var b in m_staticHits)
        {
            if (b.Enabled)
            {
                Consider(a, b, margin);
            }
        }
    }

    private void Consider(PhysicsShape a, PhysicsShape b, float margin)
    {
        if (a.Id < b.Id)
        {
            ConsiderPair(a, b, margin);
        }
        else
        {
            ConsiderPair(b, a, margin);
        }
    }

    /// <summary>
    /// Sorts the shapes into movers and the two static hierarchies when any shape came, went or changed its role,
    /// and refits a static hierarchy when one of its shapes moved.
    /// </summary>
    private void UpdateBroadphaseLists()
    {
        // Shapes tell the world when they come, go or change role (a body, a trigger or a character's).
        if (m_broadphaseChanged)
        {
            m_broadphaseChanged = false;
            m_movers.Clear();
            m_staticSolids.Clear();
            m_staticTriggers.Clear();
            m_staticSolidLayers = m_staticTriggerLayers = 0;
            foreach (var s in m_shapes)
            {
                byte role = RoleOf(s);
                s.BroadphaseRole = role;
                (role == k_mover ? m_movers : role == k_staticTrigger ? m_staticTriggers : m_staticSolids).Add(s);
                if (role == k_staticTrigger)
                {
                    m_staticTriggerLayers |= 1u << s.Layer;
                }
                else if (role == k_staticSolid)
                {
                    m_staticSolidLayers |= 1u << s.Layer;
                }
            }
            m_staticSolidTree.StructureChanged = true;
            m_staticTriggerTree.StructureChanged = true;
            m_sweepAxis = LongestSpread(m_sweepAxis, force: true);
            m_moversUnsorted = true;
        }
        RefitStatics(m_staticSolids, m_staticSolidTree);
        RefitStatics(m_staticTriggers, m_staticTriggerTree);
    }

    // A static shape whose pose is worked out again marks its hierarchy dirty (StaticPoseUpdated).
    private static void RefitStatics(List<PhysicsShape> shapes, ShapeTree tree)
    {
        if (tree.Dirty || tree.StructureChanged)
        {
            tree.Update(shapes);
        }
    }

    /// <summary>
    /// Keeps the movers in order along the axis they spread most along (x, y or z, chosen again every 16 steps and
    /// changed only for a clearly longer spread); insertion sort is near linear as the order changes little.
    /// </summary>
    private void SortMovers()
    {
        if ((m_step & 15) == 0)
        {
            int axis = LongestSpread(m_sweepAxis, force: false);
            if (axis != m_sweepAxis)
            {
                m_sweepAxis = axis;
                m_moversUnsorted = true;
            }
        }
        int ax = m_sweepAxis;
        uint layers = 0;
        foreach (var s in m_movers)
        {
            layers |= 1u << s.Layer;
        }
        MovingLayers = layers;
        if (m_moversUnsorted)
        {
            m_moversUnsorted = false;
            m_movers.Sort(s_sweepOrder[ax]);
            return;
        }
        for (int i = 1; i < m_movers.Count; i++)
        {
            var s = m_movers[i];
            int j = i - 1;
            while (j >= 0 && SweepBefore(s, m_movers[j], ax))
            {
                m_movers[j + 1] = m_movers[j];
                j--;
            }
            m_movers[j + 1] = s;
        }
    }

    private int LongestSpread(int current, bool force)
    {
        if (m_movers.Count < 2)
        {
            return current;
        }
        Vector3 sum = Vector3.Zero;
        Vector3 squares = Vector3.Zero;
        foreach (var s in m_movers)
        {
            var c = s.Bounds.Centre;
            sum += c;
            squares += c * c;
        }
        float n = m_movers.Count;
        var spread = squares / n - sum / n * (sum / n);
        int best = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        return force || spread[best] > 1.5f * spread[current] ? best : current;
    }

    private static readonly Comparison<PhysicsShape>[] s_sweepOrder = [SweepOrder(0), SweepOrder(1), SweepOrder(2)];

    private static Comparison<PhysicsShape> SweepOrder(int axis) => (x, y) => SweepBefore(x, y, axis) ? -1 : SweepBefore(y, x, axis) ? 1 : 0;

    private static bool SweepBefore(PhysicsShape x, PhysicsShape y, int axis)
    {
        float a = x.Bounds.Min[axis];
        float b = y.Bounds.Min[axis];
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
            if (m_freeManifolds.TryPop(out manifold))
            {
                manifold.Reset(a, b, key);
            }
            else
            {
                manifold = new ContactManifold(a, b, key);
            }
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
