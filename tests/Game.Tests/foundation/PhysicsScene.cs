/*
 * Builds the small world in which the relay tests let things fall: a host with a fixed frame time,
 * a floor and crates.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Tests.Foundation;

/// <summary>Ground and crates for the physics relay tests (steps of 0.02 s, one per frame).</summary>
internal static class PhysicsScene
{
    public static HeadlessHost Host() => new(new HeadlessOptions { FrameTime = 0.02f });

    public static BoxCollider Ground()
    {
        var o = new SceneObject("Ground");
        // The box is 1 high, so a centre at -0.5 puts its top face at y = 0.
        o.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 40f);
        return box;
    }

    /// <summary>
    /// Position is the crate's centre, and the crate comes to rest with that centre near y = 0.5.
    /// </summary>
    public static Rigidbody Crate(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>();
        return o.AddComponent<Rigidbody>();
    }
}
