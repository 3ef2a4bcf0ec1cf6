using System.Numerics;
using Kerbside.Engine.Physics;

namespace KV;

/// <summary>The box-inertia maths both copies of the physics helpers share.</summary>
internal static class BoxInertia
{
    public static Vector3 ToDimensions(Rigidbody body, Vector3 inertia)
    {
        ArgumentNullException.ThrowIfNull(body);
        Vector3 i = inertia * (12f / body.Mass);
        // Rounding can take a flat box's radicand a hair below zero; that side is simply zero.
        return new Vector3(
            MathF.Sqrt(MathF.Max(0f, (i.Y + i.Z - i.X) * 0.5f)),
            MathF.Sqrt(MathF.Max(0f, (i.X + i.Z - i.Y) * 0.5f)),
            MathF.Sqrt(MathF.Max(0f, (i.X + i.Y - i.Z) * 0.5f)));
    }

    public static Vector3 ToInertia(Rigidbody body, Vector3 dimensions)
    {
        ArgumentNullException.ThrowIfNull(body);
        Vector3 d2 = dimensions * dimensions;
        return new Vector3(d2.Y + d2.Z, d2.X + d2.Z, d2.X + d2.Y) * (body.Mass / 12f);
    }

    public static void Scale(Rigidbody body, Vector3 scale)
    {
        ArgumentNullException.ThrowIfNull(body);
        body.ResetInertiaTensor();
        Vector3 inertia = ToInertia(body, ToDimensions(body, body.InertiaTensor) * scale);
        if (!(inertia.X > 0f && inertia.Y > 0f && inertia.Z > 0f))
        {
            // Two zero scale components leave a moment of zero, which no body can have: keep the colliders' inertia.
            Assert.TestFormat(false, body, "PhysicsUtils: scale {0} leaves {1} without inertia on an axis", scale, body.Name);
            return;
        }
        body.InertiaTensor = inertia;
    }
}
