/*
 * Turns the step's contacts into new body velocities; positions are left alone, so overlap is
 * worked off through a velocity bias. Solve copies each listed body into m_bodies, runs Prepare
 * and then WarmStart over all manifolds, repeats Iterate, and writes the velocities back. Those
 * passes find their two entries through IndexOf, which relies on the SolverIndex that Solve sets
 * and clears again. Impulses build up in the manifold points themselves, so they outlast the call.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Sequential impulses over the step's manifolds: warm started from the last step's impulses, friction with a
/// fixed tangent basis per normal (so warm starting stays valid), restitution and Baumgarte position correction.
/// </summary>
internal sealed class ContactSolver
{
    private const float k_baumgarte = 0.2f;
    private const float k_slop = 0.005f;
    /// <summary>
    /// Caps the push-out speed: at a 0.02 s step it takes over beyond 0.305 of overlap, since 0.2 *
    /// 50 * 0.3 = 3.
    /// </summary>
    private const float k_maxCorrection = 3f;
    private const float k_restitutionThreshold = 1f;

    private SolverBody[] m_bodies = new SolverBody[64];
    private int m_bodyCount;

    public int Iterations { get; set; } = 10;

    public void Solve(List<PhysicsBody> bodies, List<ContactManifold> manifolds, float dt)
    {
        if (manifolds.Count == 0)
        {
            // Nothing touches: every velocity stays as it is.
            return;
        }
        m_bodyCount = 0;
        // Slot 0 is the immovable entry for static geometry.
        EnsureCapacity(bodies.Count + 1);
        m_bodies[m_bodyCount++] = new SolverBody();
        foreach (var b in bodies)
        {
            b.SolverIndex = m_bodyCount;
            m_bodies[m_bodyCount++] = new SolverBody
            {
                V = b.Velocity,
                W = b.AngularVelocity,
                Com = b.WorldCentreOfMass,
                InvMass = b.InverseMass,
                InvInertia = b.WorldInverseInertia,
            };
        }
        float invDt = dt > 0f ? 1f / dt : 0f;
        // All manifolds are prepared before any impulse is applied, so the approach speed that
        // decides the bounce is the one before contact.
        foreach (var m in manifolds)
        {
            Prepare(m, invDt, dt);
        }
        foreach (var m in manifolds)
        {
            WarmStart(m);
        }
        for (int it = 0; it < Iterations; it++)
        {
            foreach (var m in manifolds)
            {
                Iterate(m);
            }
        }
        foreach (var b in bodies)
        {
            ref var sb = ref m_bodies[b.SolverIndex];
            b.SetVelocities(sb.V, sb.W);
            // A body absent from a later call's list must not keep an index into that call's
            // array.
            b.SolverIndex = -1;
        }
    }

    /// <summary>
    /// A shape without a body, or whose body is not in this solve, maps to slot 0 and acts as
    /// immovable.
    /// </summary>
    private int IndexOf(PhysicsShape s) => s.Body is { SolverIndex: > 0 } b ? b.SolverIndex : 0;

    private void EnsureCapacity(int n)
    {
        if (m_bodies.Length < n)
        {
            Array.Resize(ref m_bodies, Math.Max(n, m_bodies.Length * 2));
        }
    }

    internal static void TangentBasis(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        // A unit normal with |X| at most 1/√3 has Y² + Z² of at least 2/3, so neither branch can
        // normalize a zero vector. For (0, 1, 0), t1 is (0, 0, -1) and t2 is (-1, 0, 0).
        t1 = MathF.Abs(n.X) > 0.57735f ? new Vector3(n.Y, -n.X, 0f) : new Vector3(0f, n.Z, -n.Y);
        t1 = Vector3.Normalize(t1);
        t2 = Vector3.Cross(n, t1);
    }

    private void Prepare(ContactManifold m, float invDt, float dt)
    {
        ref var a = ref m_bodies[IndexOf(m.A)];
        ref var b = ref m_bodies[IndexOf(m.B)];
        for (int i = 0; i < m.Count; i++)
        {
            ref var p = ref m.Points[i];
            p.RA = p.Position - a.Com;
            p.RB = p.Position - b.Com;
            var n = p.Normal;
            p.NormalMass = Inverse(EffectiveMass(ref a, ref b, p.RA, p.RB, n));
            TangentBasis(n, out p.Tangent1, out p.Tangent2);
            p.TangentMass1 = Inverse(EffectiveMass(ref a, ref b, p.RA, p.RB, p.Tangent1));
            p.TangentMass2 = Inverse(EffectiveMass(ref a, ref b, p.RA, p.RB, p.Tangent2));
            // Velocity of B relative to A at the point; the normal points towards B, so a negative
            // vn means approaching.
            var dv = b.V + Vector3.Cross(b.W, p.RB) - a.V - Vector3.Cross(a.W, p.RA);
            float vn = Vector3.Dot(dv, n);
            float s = p.Separation;
            float bias;
            // The bias is the normal velocity Iterate aims for. A gap of 0.01 at a 0.02 s step
            // gives -0.5, while an overlap of 0.025 gives 0.2 * 50 * 0.02 = 0.2.
            if (s > 0f)
            {
                // Speculative: allow closing exactly the gap this step.
                bias = -s * invDt;
            }
            else
            {
                bias = MathF.Min(k_baumgarte * invDt * MathF.Max(-s - k_slop, 0f), k_maxCorrection);
            }
            // Bounce when the surfaces meet within this step at speed.
            if (m.Restitution > 0f && vn < -k_restitutionThreshold && s + vn * dt < 0f)
            {
                // The larger of push-out and bounce, not their sum, which would add energy.
                bias = MathF.Max(bias, -m.Restitution * vn);
            }
            p.Bias = bias;
        }
    }

    /// <summary>
    /// Zero when neither side can move, so the point gets no impulse instead of a division by zero.
    /// </summary>
    private static float Inverse(float k) => k > 1e-12f ? 1f / k : 0f;

    /// <summary>
    /// Change in relative velocity along dir per unit of impulse, from both linear and angular
    /// response.
    /// </summary>
    private static float EffectiveMass(ref SolverBody a, ref SolverBody b, Vector3 ra, Vector3 rb, Vector3 dir)
    {
        var ca = Vector3.Cross(ra, dir);
        var cb = Vector3.Cross(rb, dir);
        return a.InvMass + b.InvMass + Vector3.Dot(ca, a.InvInertia.Mul(ca)) + Vector3.Dot(cb, b.InvInertia.Mul(cb));
    }

    private void WarmStart(ContactManifold m)
    {
        ref var a = ref m_bodies[IndexOf(m.A)];
        ref var b = ref m_bodies[IndexOf(m.B)];
        for (int i = 0; i < m.Count; i++)
        {
            ref var p = ref m.Points[i];
            // Iterate applies only changes to the stored totals, so the totals carried over must
            // act on the velocities first.
            var impulse = p.Normal * p.NormalImpulse + p.Tangent1 * p.TangentImpulse1 + p.Tangent2 * p.TangentImpulse2;
            Apply(ref a, ref b, p.RA, p.RB, impulse);
        }
    }

    private static void Apply(ref SolverBody a, ref SolverBody b, Vector3 ra, Vector3 rb, Vector3 impulse)
    {
        a.V -= impulse * a.InvMass;
        a.W -= a.InvInertia.Mul(Vector3.Cross(ra, impulse));
        b.V += impulse * b.InvMass;
        b.W += b.InvInertia.Mul(Vector3.Cross(rb, impulse));
    }

    private void Iterate(ContactManifold m)
    {
        ref var a = ref m_bodies[IndexOf(m.A)];
        ref var b = ref m_bodies[IndexOf(m.B)];
        float mu = m.Friction;
        for (int i = 0; i < m.Count; i++)
        {
            ref var p = ref m.Points[i];
            var dv = b.V + Vector3.Cross(b.W, p.RB) - a.V - Vector3.Cross(a.W, p.RA);
            // Friction is bounded by the normal impulse so far, so a new point gets none in the
            // first pass.
            float limit = mu * p.NormalImpulse;
            float vt1 = Vector3.Dot(dv, p.Tangent1);
            float old1 = p.TangentImpulse1;
            p.TangentImpulse1 = Math.Clamp(old1 - vt1 * p.TangentMass1, -limit, limit);
            float vt2 = Vector3.Dot(dv, p.Tangent2);
            float old2 = p.TangentImpulse2;
            p.TangentImpulse2 = Math.Clamp(old2 - vt2 * p.TangentMass2, -limit, limit);
            Apply(ref a, ref b, p.RA, p.RB, p.Tangent1 * (p.TangentImpulse1 - old1) + p.Tangent2 * (p.TangentImpulse2 - old2));
        }
        // Normals come after friction so that non-penetration has the last word in each pass.
        for (int i = 0; i < m.Count; i++)
        {
            ref var p = ref m.Points[i];
            var dv = b.V + Vector3.Cross(b.W, p.RB) - a.V - Vector3.Cross(a.W, p.RA);
            float vn = Vector3.Dot(dv, p.Normal);
            float old = p.NormalImpulse;
            // The total is clamped, not the change, so a pass may take back earlier impulse: 5
            // with a change of -7 becomes 0, and -5 is applied.
            p.NormalImpulse = MathF.Max(old - (vn - p.Bias) * p.NormalMass, 0f);
            Apply(ref a, ref b, p.RA, p.RB, p.Normal * (p.NormalImpulse - old));
        }
    }
}
