/*
 * Checks that IgnoreCollision stops contact between the colliders of its two arrays. Crates are
 * dropped from a height of 2 above the ground, the physics runs for 120 steps, and the final
 * height tells whether the crate landed or fell through.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class IgnoreCollisionTests
{
    private static IgnoreCollision Ignore(Collider?[] a, Collider?[] b)
    {
        // Fields are read when the component is created, so they are set while its object is inactive.
        var o = new SceneObject("Ignore");
        o.SetActive(false);
        var ignore = o.AddComponent<IgnoreCollision>();
        ignore.m_a = a;
        ignore.m_b = b;
        o.SetActive(true);
        return ignore;
    }

    /// <summary>
    /// Without the component the crate must end between 0.4 and 0.55, resting on the ground; with
    /// it, at -9.95 or lower.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, -10f)]
    public void A_crate_ignoring_the_ground_falls_through_it(bool ignored, float highestY)
    {
        using var host = PhysicsScene.Host();
        BoxCollider ground = PhysicsScene.Ground();
        Rigidbody crate = PhysicsScene.Crate("Crate", new Vector3(0f, 2f, 0f));
        if (ignored) Ignore([ground], [crate.GetComponent<Collider>()]);
        host.Step(120);
        Assert.True(crate.Transform.Position.Y <= highestY + 0.05f, $"crate at {crate.Transform.Position.Y}");
        if (!ignored) Assert.True(crate.Transform.Position.Y > 0.4f);
    }

    [ExpectsLog("must both be active to be kept apart")]
    [Fact]
    public void An_inactive_or_missing_collider_is_logged_and_the_other_pairs_still_apply()
    {
        using var host = PhysicsScene.Host();
        using var log = new LogCapture();
        BoxCollider ground = PhysicsScene.Ground();
        Rigidbody falling = PhysicsScene.Crate("Falling", new Vector3(0f, 2f, 0f));
        Rigidbody parked = PhysicsScene.Crate("Parked", new Vector3(5f, 2f, 0f));
        parked.SceneObject.SetActive(false);
        // Two by two entries make four pairs, of which only ground with the falling crate is
        // usable. Exactly one error is expected for the whole set, and the usable pair must still
        // apply.
        Ignore([ground, null], [parked.GetComponent<Collider>(), falling.GetComponent<Collider>()]);
        Assert.Single(log.Errors);
        host.Step(120);
        Assert.True(falling.Transform.Position.Y < -10f);
    }
}
