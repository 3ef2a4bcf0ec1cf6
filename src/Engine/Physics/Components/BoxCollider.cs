/*
 * Keeps a box's unscaled edge lengths and passes them, scaled, to its shape when the base class
 * syncs.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

public sealed class BoxCollider : Collider
{
    private Vector3 m_size = Vector3.One;

    /// <summary>Edge lengths in the object's local space.</summary>
    public Vector3 Size
    {
        get => m_size;
        set
        {
            // Negated so that NaN, which fails every comparison, is refused too.
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box collider needs positive edge lengths.");
            }
            m_size = value;
            MarkGeometryDirty();
        }
    }

    protected override PhysicsShape CreateShape() => new BoxShape(m_size);

    /// <summary>
    /// The floor of 1e-4 keeps each edge positive when the scale is 0.
    /// </summary>
    protected override void ApplyGeometry(PhysicsShape shape, Vector3 scale) =>
        ((BoxShape)shape).Size = Vector3.Max(m_size * scale, new Vector3(1e-4f));
}
