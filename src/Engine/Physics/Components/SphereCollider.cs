/*
 * Gives the Collider base class a sphere sized by the largest scale axis, since a sphere cannot
 * stretch unevenly.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

public sealed class SphereCollider : Collider
{
    private float m_radius = 0.5f;

    public float Radius
    {
        get => m_radius;
        set
        {
            m_radius = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A sphere collider needs a positive radius.");
            MarkGeometryDirty();
        }
    }

    protected override PhysicsShape CreateShape() => new SphereShape(m_radius);

    /// <summary>
    /// Radius 0.5 under scale (1, 2, 3) becomes 1.5; a zero scale still leaves 1e-4.
    /// </summary>
    protected override void ApplyGeometry(PhysicsShape shape, Vector3 scale) =>
        ((SphereShape)shape).Radius = MathF.Max(m_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 1e-4f);
}
