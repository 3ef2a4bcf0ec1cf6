using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>The contacts between two shapes, persisted across steps so the solver can warm start.</summary>
internal sealed class ContactManifold
{
    public const int MaxPoints = 4;

    public ContactManifold(PhysicsShape a, PhysicsShape b, ulong key)
    {
        A = a;
        B = b;
        Key = key;
    }

    /// <summary>Makes a manifold no longer in use the new one of another pair, as if just made.</summary>
    public void Reset(PhysicsShape a, PhysicsShape b, ulong key)
    {
        A = a;
        B = b;
        Key = key;
        Array.Clear(Points);
        Count = 0;
        Friction = 0f;
        Restitution = 0f;
        MinSeparation = 0f;
        RelativeVelocity = default;
        Step = 0;
    }

    public PhysicsShape A { get; private set; }

    public PhysicsShape B { get; private set; }

    public ulong Key { get; private set; }

    public readonly ManifoldPoint[] Points = new ManifoldPoint[MaxPoints];

    public int Count;

    public float Friction;

    public float Restitution;

    /// <summary>Closest separation of the points this step.</summary>
    public float MinSeparation;

    /// <summary>Relative velocity (B minus A) at the deepest point when the contacts were generated.</summary>
    public Vector3 RelativeVelocity;

    public int Step;

    /// <summary>Replaces the points with the buffer's, carrying impulses over from nearby old points.</summary>
    public void Update(ContactBuffer buffer)
    {
        Span<ManifoldPoint> old = stackalloc ManifoldPoint[MaxPoints];
        int oldCount = Count;
        Points.AsSpan(0, oldCount).CopyTo(old);
        Count = Math.Min(buffer.Count, MaxPoints);
        MinSeparation = float.MaxValue;
        for (int i = 0; i < Count; i++)
        {
            ref var p = ref Points[i];
            p = default;
            p.Position = buffer.Points[i];
            p.Normal = buffer.Normals[i];
            p.Separation = buffer.Separations[i];
            p.LocalA = A.ToLocal(p.Position);
            p.LocalB = B.ToLocal(p.Position);
            MinSeparation = MathF.Min(MinSeparation, p.Separation);
            float best = 0.02f * 0.02f;
            for (int j = 0; j < oldCount; j++)
            {
                float d = Vector3.DistanceSquared(old[j].LocalA, p.LocalA);
                if (d < best && Vector3.Dot(old[j].Normal, p.Normal) > 0.95f)
                {
                    best = d;
                    p.NormalImpulse = old[j].NormalImpulse;
                    p.TangentImpulse1 = old[j].TangentImpulse1;
                    p.TangentImpulse2 = old[j].TangentImpulse2;
                }
            }
        }
    }
}
