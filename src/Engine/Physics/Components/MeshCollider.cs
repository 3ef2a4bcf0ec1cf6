using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Static triangle geometry for roads and buildings, scaled by its object's world scale when it is enabled. It
/// may sit under a kinematic body; a dynamic body cannot carry it (use boxes, spheres and capsules there).
/// </summary>
public sealed class MeshCollider : Collider
{
    private static readonly TriangleMesh s_empty = new(Array.Empty<Vector3>(), Array.Empty<int>());

    private TriangleMesh? m_mesh;
    private Vector3 m_builtScale = Vector3.One;
    private bool m_warnedScale;

    /// <summary>The triangles; setting a new mesh on an enabled collider rebuilds its shape.</summary>
    public TriangleMesh? Mesh
    {
        get => m_mesh;
        set
        {
            m_mesh = value;
            if (IsActiveAndEnabled)
            {
                Enabled = false;
                ResetShape();
                Enabled = true;
            }
            else
            {
                ResetShape();
            }
        }
    }

    protected override PhysicsShape CreateShape()
    {
        m_builtScale = Transform.LossyScale;
        return new MeshShape(Scaled(m_mesh, m_builtScale));
    }

    protected override void ApplyGeometry(PhysicsShape shape, Vector3 scale)
    {
        if (Vector3.Distance(scale, Abs(m_builtScale)) > 1e-5f && !m_warnedScale)
        {
            m_warnedScale = true;
            Log.Warning($"MeshCollider on '{Name}' keeps the scale it was built with ({m_builtScale}); set the scale before enabling it, or set Mesh again to rebuild.");
        }
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private static TriangleMesh Scaled(TriangleMesh? mesh, Vector3 scale)
    {
        if (mesh is null)
        {
            return s_empty;
        }
        if (scale == Vector3.One)
        {
            return mesh;
        }
        var vertices = new List<Vector3>(mesh.TriangleCount * 3);
        var indices = new List<int>(mesh.TriangleCount * 3);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            mesh.GetTriangle(t, out var a, out var b, out var c);
            indices.AddRange([vertices.Count, vertices.Count + 1, vertices.Count + 2]);
            vertices.AddRange([a * scale, b * scale, c * scale]);
        }
        return new TriangleMesh(vertices, indices);
    }
}
