/*
 * Keeps a capsule's unscaled radius, height and axis, checks them on assignment and marks the
 * geometry dirty. The base class answers that mark at its next sync by calling ApplyGeometry with
 * the absolute world scale, which writes all three to the shape.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>A capsule along one local axis (y by default); the height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float m_radius = 0.5f;
    private float m_height = 2f;
    private int m_axis = 1;

    public float Radius
    {
        get => m_radius;
        set
        {
            m_radius = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule collider needs a positive radius.");
            MarkGeometryDirty();
        }
    }

    public float Height
    {
        get => m_height;
        set
        {
            m_height = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule height must be 0 or more.");
            MarkGeometryDirty();
        }
    }

    /// <summary>0 along x, 1 along y, 2 along z.</summary>
    public int Axis
    {
        get => m_axis;
        set
        {
            m_axis = value is >= 0 and <= 2 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule axis is 0 (x), 1 (y) or 2 (z).");
            MarkGeometryDirty();
        }
    }

    /// <summary>
    /// Unscaled sizes are enough here, since the geometry starts dirty and the first sync applies
    /// the scale.
    /// </summary>
    protected override PhysicsShape CreateShape() => new CapsuleShape(m_radius, m_height) { Axis = m_axis };

    protected override void ApplyGeometry(PhysicsShape shape, Vector3 scale)
    {
        var capsule = (CapsuleShape)shape;
        float along = scale[m_axis];
        // The cross-section stays round, so the larger of the two side scales wins: radius 0.5 and
        // height 2 along y under scale (2, 3, 1) become radius 1 and height 6.
        float across = MathF.Max(scale[(m_axis + 1) % 3], scale[(m_axis + 2) % 3]);
        capsule.Axis = m_axis;
        capsule.Radius = MathF.Max(m_radius * across, 1e-4f);
        capsule.Height = m_height * along;
    }
}
