using System.Numerics;
using Kerbside.Engine.Physics;

namespace KV;

/// <summary>
/// A rigid body's inertia seen as the solid box of the body's mass that would have it, so that a
/// designer can make a body feel wider or longer by scaling that box.
/// </summary>
public static class PhysicsUtils
{
    /// <summary>The dimensions of the solid box of the body's mass with this inertia.</summary>
    public static Vector3 InertiaToDimensions(Rigidbody body, Vector3 inertia) => BoxInertia.ToDimensions(body, inertia);

    /// <summary>The inertia of a solid box of the body's mass with these dimensions: (m/12)(y²+z², x²+z², x²+y²).</summary>
    public static Vector3 DimensionsToInertia(Rigidbody body, Vector3 dimensions) => BoxInertia.ToInertia(body, dimensions);

    /// <summary>Resets the body to the inertia its colliders give, then scales its equivalent box by <paramref name="scale"/>.</summary>
    public static void ScaleInertia(Rigidbody body, Vector3 scale) => BoxInertia.Scale(body, scale);
}
