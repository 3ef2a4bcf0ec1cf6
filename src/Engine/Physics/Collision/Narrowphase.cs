/*
 * Picks the contact routine for a pair of shapes by their types. Collide puts the pair in Kind
 * order, so CollideOrdered needs one case per combination, and then turns the normals back if it
 * swapped. Contacts are appended to the buffer, so the caller clears it and sets Margin first.
 */
namespace Kerbside.Engine.Physics;

/// <summary>Contact generation for any pair of shapes; normals point from the first shape to the second.</summary>
internal static class Narrowphase
{
    public static void Collide(PhysicsShape a, PhysicsShape b, ContactBuffer buffer)
    {
        // Kind must rank sphere, capsule, box, mesh in that order, as the switch below has cases
        // for no other.
        if (a.Kind > b.Kind)
        {
            // Remembering the count limits the flip to contacts this call adds.
            int start = buffer.Count;
            CollideOrdered(b, a, buffer);
            buffer.FlipNormals(start);
            return;
        }
        CollideOrdered(a, b, buffer);
    }

    /// <summary>
    /// A pair without a case, such as two meshes, adds no contacts.
    /// </summary>
    private static void CollideOrdered(PhysicsShape a, PhysicsShape b, ContactBuffer buffer)
    {
        switch (a)
        {
            case SphereShape sa:
                switch (b)
                {
                    case SphereShape sb:
                        SphereContacts.SphereSphere(sa.WorldPosition, sa.Radius, sb.WorldPosition, sb.Radius, buffer);
                        break;
                    case CapsuleShape cb:
                    {
                        // CapsuleSphere gives normals from capsule to sphere, but here the sphere
                        // is first, so they are flipped. For a capsule passed first to Collide
                        // they flip twice and again point from capsule to sphere.
                        int start = buffer.Count;
                        CapsuleContacts.CapsuleSphere(cb, sa.WorldPosition, sa.Radius, buffer);
                        buffer.FlipNormals(start);
                        break;
                    }
                    case BoxShape bb:
                        SphereContacts.SphereBox(sa.WorldPosition, sa.Radius, bb, buffer);
                        break;
                    case MeshShape mb:
                        MeshContacts.ConvexMesh(sa, mb, buffer);
                        break;
                }
                break;
            case CapsuleShape ca:
                switch (b)
                {
                    case CapsuleShape cb:
                        CapsuleContacts.CapsuleCapsule(ca, cb, buffer);
                        break;
                    case BoxShape bb:
                        CapsuleContacts.CapsuleBox(ca, bb, buffer);
                        break;
                    case MeshShape mb:
                        MeshContacts.ConvexMesh(ca, mb, buffer);
                        break;
                }
                break;
            case BoxShape ba:
                switch (b)
                {
                    case BoxShape bb:
                        BoxContacts.BoxBox(ba, bb, buffer);
                        break;
                    case MeshShape mb:
                        MeshContacts.ConvexMesh(ba, mb, buffer);
                        break;
                }
                break;
        }
    }
}
