using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.Characters.Outfits;

/// <summary>
/// One skinned mesh of an outfit piece, made of rounded shapes each following one joint of the character's
/// skeleton: shapes are placed in their joint's frame, coloured per vertex, and weighted fully to that joint.
/// </summary>
public sealed class PieceMesh
{
    private readonly CharacterSkeleton m_skeleton;
    private readonly List<Vector3> m_vertices = new();
    private readonly List<Vector3> m_normals = new();
    private readonly List<Colour32> m_colours = new();
    private readonly List<BoneWeight> m_weights = new();
    private readonly List<int> m_triangles = new();

    public PieceMesh(CharacterSkeleton skeleton) => m_skeleton = skeleton;

    public bool IsEmpty => m_vertices.Count == 0;

    /// <summary>Adds a shape at a position (and optional rotation and scale) in a joint's frame.</summary>
    public PieceMesh Add(string joint, Mesh shape, Vector3 at, Colour colour, Vector3? scale = null, Quaternion? rotation = null)
    {
        Matrix4x4 local = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity)
            * Matrix4x4.CreateTranslation(at);
        Matrix4x4 world = local * m_skeleton.Rest(joint);
        int bone = m_skeleton.IndexOf(joint);
        int start = m_vertices.Count;
        Vector3[] vertices = shape.Vertices;
        Vector3[] normals = shape.Normals;
        var c = new Colour32((byte)MathF.Round(colour.R * 255f), (byte)MathF.Round(colour.G * 255f), (byte)MathF.Round(colour.B * 255f), 255);
        for (int i = 0; i < vertices.Length; i++)
        {
            m_vertices.Add(Vector3.Transform(vertices[i], world));
            Vector3 n = i < normals.Length ? Vector3.TransformNormal(normals[i], world) : Vector3.UnitY;
            m_normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            m_colours.Add(c);
            m_weights.Add(new BoneWeight(bone, 1f));
        }
        foreach (int t in shape.Triangles)
        {
            m_triangles.Add(start + t);
        }
        return this;
    }

    /// <summary>The same shape on both sides: at x and at -x in the left and right joints of a pair.</summary>
    public PieceMesh Pair(string left, string right, Mesh shape, Vector3 at, Colour colour, Vector3? scale = null)
    {
        Add(left, shape, at, colour, scale);
        return Add(right, shape, new Vector3(-at.X, at.Y, at.Z), colour, scale);
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh { Name = name };
        mesh.Vertices = m_vertices.ToArray();
        mesh.Normals = m_normals.ToArray();
        mesh.Colours = m_colours.ToArray();
        mesh.BoneWeights = m_weights.ToArray();
        mesh.BindPoses = m_skeleton.Joints.Select(j => Invert(m_skeleton.Rest(j.Name))).ToArray();
        mesh.Triangles = m_triangles.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;
}
