using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A contact between two solid shapes in one step. Points and normals are as seen from A (normals point from B
/// into A); the relative velocity is A's minus B's at the contact; exits carry no points.
/// </summary>
public sealed class ContactEvent
{
    internal ContactEvent(ContactPhase phase, PhysicsShape a, PhysicsShape b, ContactPoint[] points, Vector3 relativeVelocity, float impulse)
    {
        Phase = phase;
        A = a;
        B = b;
        Points = points;
        RelativeVelocity = relativeVelocity;
        NormalImpulse = impulse;
    }

    public ContactPhase Phase { get; }

    public PhysicsShape A { get; }

    public PhysicsShape B { get; }

    public IReadOnlyList<ContactPoint> Points { get; }

    public Vector3 RelativeVelocity { get; }

    /// <summary>Sum of the normal impulses the solver applied this step, N·s.</summary>
    public float NormalImpulse { get; }

    /// <summary>Mean normal of the points (from B into A); zero without points.</summary>
    public Vector3 Normal
    {
        get
        {
            var n = Vector3.Zero;
            foreach (var p in Points)
            {
                n += p.Normal;
            }
            return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Zero;
        }
    }

    /// <summary>The same contact as seen from B.</summary>
    public ContactEvent Mirrored()
    {
        var points = new ContactPoint[Points.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var p = Points[i];
            points[i] = p with { Normal = -p.Normal };
        }
        return new ContactEvent(Phase, B, A, points, -RelativeVelocity, NormalImpulse);
    }
}
