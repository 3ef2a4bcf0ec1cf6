using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A contact as one collider sees it: the other collider and its material, the contact points with normals
/// pointing from the other collider into this one, and this side's velocity relative to the other's.
/// </summary>
public sealed class Contact
{
    internal Contact(ContactPhase phase, Collider collider, Collider other, ContactEvent e)
    {
        Phase = phase;
        Collider = collider;
        Other = other;
        Points = e.Points;
        Normal = e.Normal;
        RelativeVelocity = e.RelativeVelocity;
        NormalImpulse = e.NormalImpulse;
    }

    public ContactPhase Phase { get; }

    /// <summary>The collider this contact is reported for.</summary>
    public Collider Collider { get; }

    public Collider Other { get; }

    public Rigidbody? Body => Collider.AttachedBody;

    public Rigidbody? OtherBody => Other.AttachedBody;

    /// <summary>The other collider's shared material; null when it has none.</summary>
    public PhysicsMaterial? OtherMaterial => Other.Material;

    public bool OtherIsCharacterController => Other is CharacterController;

    /// <summary>Contact points of this step; empty when the contact ended.</summary>
    public IReadOnlyList<ContactPoint> Points { get; }

    public Vector3 Normal { get; }

    public Vector3 RelativeVelocity { get; }

    /// <summary>Sum of the solver's normal impulses this step, N·s.</summary>
    public float NormalImpulse { get; }
}
