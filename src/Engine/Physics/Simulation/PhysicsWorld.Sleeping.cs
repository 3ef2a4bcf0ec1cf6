/*
 * Puts resting bodies to sleep in whole groups. UpdateSleep advances each awake body's rest timer,
 * joins touching dynamic bodies with a union-find, takes the shortest timer of each group and then
 * sleeps the groups that have rested long enough. During the pass SolverIndex holds the body's
 * place in m_bodies, linking contacts to the arrays; it is -1 again afterwards.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

// Sleeping by islands: bodies joined by contacts sleep together once the whole group has rested long enough.
public sealed partial class PhysicsWorld
{
    private int[] m_islandParent = [];
    /// <summary>
    /// This and m_islandAwake are meaningful only at an island's root index.
    /// </summary>
    private float[] m_islandTimer = [];
    private bool[] m_islandAwake = [];

    private void UpdateSleep(float h)
    {
        int n = m_bodies.Count;
        // The arrays only grow and may be longer than n, so the loops below reset the first n
        // entries on each pass.
        if (m_islandParent.Length < n)
        {
            m_islandParent = new int[n * 2];
            m_islandTimer = new float[n * 2];
            m_islandAwake = new bool[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            var b = m_bodies[i];
            b.SolverIndex = i;
            m_islandParent[i] = i;
            // A sleeping body keeps its timer but already has its index and parent, so contacts
            // can still join it to an island.
            if (b.IsSleeping || b.IsKinematic)
            {
                continue;
            }
            float ls = SleepLinearSpeed;
            float angular = SleepAngularSpeed;
            if (b.Velocity.LengthSquared() < ls * ls && b.AngularVelocity.LengthSquared() < angular * angular)
            {
                b.SleepTimer += h;
            }
            else
            {
                b.SleepTimer = 0f;
            }
        }
        foreach (var m in m_active)
        {
            var ba = m.A.Body;
            var bb = m.B.Body;
            // Static and kinematic shapes join nothing; otherwise shared ground would tie
            // everything resting on it into one island.
            if (ba is { IsKinematic: false } && bb is { IsKinematic: false })
            {
                Union(ba.SolverIndex, bb.SolverIndex);
            }
        }
        for (int i = 0; i < n; i++)
        {
            m_islandTimer[i] = float.MaxValue;
            m_islandAwake[i] = false;
        }
        for (int i = 0; i < n; i++)
        {
            var b = m_bodies[i];
            if (b.IsKinematic)
            {
                continue;
            }
            int root = Find(i);
            // The least rested body decides: timers of 0.8 and 0.1 give the island 0.1. Sleeping
            // members count as float.MaxValue and so hold nobody back.
            m_islandTimer[root] = MathF.Min(m_islandTimer[root], b.IsSleeping ? float.MaxValue : b.SleepTimer);
        }
        // Touching a moving kinematic body keeps an island awake.
        foreach (var m in m_active)
        {
            // Either side of a contact may be the kinematic one, so both orders are tested. One at
            // rest does not hold the island awake.
            if (m.A.Body is { IsKinematic: true } ka && (ka.Velocity != Vector3.Zero || ka.AngularVelocity != Vector3.Zero) && m.B.Body is { IsKinematic: false } db)
            {
                m_islandAwake[Find(db.SolverIndex)] = true;
            }
            if (m.B.Body is { IsKinematic: true } kb && (kb.Velocity != Vector3.Zero || kb.AngularVelocity != Vector3.Zero) && m.A.Body is { IsKinematic: false } da)
            {
                m_islandAwake[Find(da.SolverIndex)] = true;
            }
        }
        for (int i = 0; i < n; i++)
        {
            var b = m_bodies[i];
            b.SolverIndex = -1;
            if (b.IsKinematic || b.IsSleeping)
            {
                continue;
            }
            int root = Find(i);
            if (!m_islandAwake[root] && m_islandTimer[root] >= TimeToSleep && m_islandTimer[root] != float.MaxValue)
            {
                // Sleep clears the body's own timer, but the decision reads the island's copy, so
                // the other members still get the same answer.
                b.Sleep();
            }
        }
    }

    private int Find(int i)
    {
        while (m_islandParent[i] != i)
        {
            // Points each visited entry at its grandparent, shortening later walks: with 3→2→1→0,
            // Find(3) sets 3→1 and returns 0.
            m_islandParent[i] = m_islandParent[m_islandParent[i]];
            i = m_islandParent[i];
        }
        return i;
    }

    private void Union(int a, int b)
    {
        int ra = Find(a);
        int rb = Find(b);
        if (ra != rb)
        {
            // The lower index becomes the root, so parents never have a higher index than their
            // children and no loop can form.
            if (ra < rb)
            {
                m_islandParent[rb] = ra;
            }
            else
            {
                m_islandParent[ra] = rb;
            }
        }
    }
}
