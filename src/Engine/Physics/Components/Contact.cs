using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A contact as one collider sees it: the other collider and its material, the contact points with normals
/// pointing from the other collider into this one, and this side's velocity relative to the other's.
/// </summary>
/// <remarks>
/// One record stands for each side of a touching pair from its beginning to its end and is brought up to date each
/// step it is handed out; after the end it may stand for another pair. Keep its values, not the record, to remember
/// a step.
/// </remarks>
public sealed class Contact
{
    private readonly List<ContactPoint> m_points = [];

    internal Contact()
    {
        Collider = Other = null!;
    }

    /// <summary>Takes over the event as A sees it, or as B does (normals and velocity turned round).</summary>
    internal void Set(ContactPhase phase, Collider collider, Collider other, ContactEvent e, bool asB)
    {
        Phase = phase;
        Collider = collider;
        Other = other;
        m_points.Clear();
        var points = e.Points;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            m_points.Add(asB ? p with { Normal = -p.Normal } : p);
        }
        Normal = asB ? -e.Normal : e.Normal;
        RelativeVelocity = asB ? -e.RelativeVelocity : e.RelativeVelocity;
        NormalImpulse = e.NormalImpulse;
    }

    public ContactPhase Phase { get; private set; }

    /// <summary>The collider this contact is reported for.</summary>
    public Collider Collider { get; private set; }

    public Collider Other { get; private set; }

    public Rigidbody? Body => Collider.AttachedBody;

    public Rigidbody? OtherBody => Other.AttachedBody;

    /// <summary>The other collider's shared material; null when it has none.</summary>
    public PhysicsMaterial? OtherMaterial => Other.Material;

    public bool OtherIsCharacterController => Other is CharacterController;

    /// <summary>Contact points of this step; empty when the contact ended.</summary>
    public IReadOnlyList<ContactPoint> Points => m_points;

    public Vector3 Normal { get; private set; }

    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Sum of the solver's normal impulses this step, N·s.</summary>
    public float NormalImpulse { get; private set; }
}
