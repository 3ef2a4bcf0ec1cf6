using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A contact between two solid shapes in one step. Points and normals are as seen from A (normals point from B
/// into A); the relative velocity is A's minus B's at the contact; exits carry no points.
/// </summary>
/// <remarks>The world reuses an event once its next step begins: keep its values, not the event.</remarks>
public sealed class ContactEvent
{
    private readonly List<ContactPoint> m_points = [];

    internal ContactEvent()
    {
        A = B = null!;
    }

    /// <summary>Makes this the event of another contact, with no points yet (or with the points added so far).</summary>
    internal void Reset(ContactPhase phase, PhysicsShape a, PhysicsShape b, Vector3 relativeVelocity, float impulse, bool keepPoints = false)
    {
        Phase = phase;
        A = a;
        B = b;
        RelativeVelocity = relativeVelocity;
        NormalImpulse = impulse;
        if (!keepPoints)
        {
            m_points.Clear();
        }
    }

    internal void AddPoint(in ContactPoint point) => m_points.Add(point);

    public ContactPhase Phase { get; private set; }

    public PhysicsShape A { get; private set; }

    public PhysicsShape B { get; private set; }

    public IReadOnlyList<ContactPoint> Points => m_points;

    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Sum of the normal impulses the solver applied this step, N·s.</summary>
    public float NormalImpulse { get; private set; }

    /// <summary>Mean normal of the points (from B into A); zero without points.</summary>
    public Vector3 Normal
    {
        get
        {
            var n = Vector3.Zero;
            foreach (var p in m_points)
            {
                n += p.Normal;
            }
            return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Zero;
        }
    }

    /// <summary>The same contact as seen from B (a new event of its own).</summary>
    public ContactEvent Mirrored()
    {
        var mirrored = new ContactEvent();
        mirrored.Reset(Phase, B, A, -RelativeVelocity, NormalImpulse);
        foreach (var p in m_points)
        {
            mirrored.m_points.Add(p with { Normal = -p.Normal });
        }
        return mirrored;
    }
}
