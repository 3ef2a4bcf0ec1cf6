using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>Convex shapes against a triangle mesh: every triangle near the shape contributes its own contacts.</summary>
internal static class MeshContacts
{
    /// <summary>Normals from the convex shape to the mesh.</summary>
    public static void ConvexMesh(PhysicsShape convex, MeshShape mesh, ContactBuffer buffer)
    {
        var box = convex.Bounds.Expanded(buffer.Margin);
        // The query runs in mesh space: take the bounds of the world box there.
        var localBox = Aabb.FromOrientedBox(mesh.ToLocal(box.Centre), Quaternion.Conjugate(mesh.WorldRotation), box.Extents);
        var visitor = new Visitor { Convex = convex, Mesh = mesh, Buffer = buffer };
        int start = buffer.Count;
        mesh.Mesh.Bvh.Query(localBox, ref visitor);
        buffer.DropShallowEdges(start);
    }

    private struct Visitor : ITriangleVisitor
    {
        public PhysicsShape Convex;
        public MeshShape Mesh;
        public ContactBuffer Buffer;

        public bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c)
        {
            a = Mesh.ToWorld(a);
            b = Mesh.ToWorld(b);
            c = Mesh.ToWorld(c);
            switch (Convex)
            {
                case SphereShape s:
                    SphereContacts.SphereTriangle(s.WorldPosition, s.Radius, a, b, c, Buffer);
                    break;
                case CapsuleShape cap:
                    cap.Segment(out var p, out var q);
                    CapsuleContacts.CapsuleTriangle(p, q, cap.Radius, a, b, c, Buffer);
                    break;
                case BoxShape box:
                    BoxContacts.BoxTriangle(box, a, b, c, Buffer);
                    break;
            }
            return true;
        }
    }
}
