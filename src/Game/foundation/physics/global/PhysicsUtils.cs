using System.Numerics;
using Kerbside.Engine.Physics;

/// <summary>
/// A rigid body's inertia seen as the solid box of the body's mass that would have it. The same
/// helpers as <see cref="KV.PhysicsUtils"/>, for the game code outside the studio namespace.
/// </summary>
public static class PhysicsUtils
{
    public static Vector3 InertiaToDimensions(Rigidbody body, Vector3 inertia) => KV.BoxInertia.ToDimensions(body, inertia);

    public static Vector3 DimensionsToInertia(Rigidbody body, Vector3 dimensions) => KV.BoxInertia.ToInertia(body, dimensions);

    public static void ScaleInertia(Rigidbody body, Vector3 scale) => KV.BoxInertia.Scale(body, scale);
}
