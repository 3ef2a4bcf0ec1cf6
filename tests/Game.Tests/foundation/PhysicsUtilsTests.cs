/*
 * Checks the conversion between a box's dimensions and its inertia, and the rescaling of a body's
 * inertia. PhysicsUtils exists both in the global namespace and in KV, so several tests take a
 * flag that selects the copy. The expected numbers follow the solid box rule, where the inertia
 * about an axis is mass / 12 times the sum of the squares of the other two sides.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class PhysicsUtilsTests
{
    private static Rigidbody Box(Vector3 size, float mass)
    {
        var o = new SceneObject("Crate");
        o.AddComponent<BoxCollider>().Size = size;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The flag comes first: the first two rows exercise the KV copy, the last two the global one.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Boxes => new()
    {
        { false, 1f, 1f, 1f, 12f },
        { false, 0.5f, 2f, 4f, 1f },
        { true, 1.8f, 0.5f, 4f, 1000f },
        { true, 3f, 3f, 0.1f, 7.5f },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Dimensions_to_inertia_and_back_give_the_dimensions(bool globalCopy, float x, float y, float z, float mass)
    {
        using var host = new HeadlessHost();
        // The body stays a unit cube whatever the row says, so the dimensions must come from the
        // argument and not from the collider.
        Rigidbody body = Box(Vector3.One, mass);
        var dimensions = new Vector3(x, y, z);
        Vector3 back = globalCopy
            ? global::PhysicsUtils.InertiaToDimensions(body, global::PhysicsUtils.DimensionsToInertia(body, dimensions))
            : KV.PhysicsUtils.InertiaToDimensions(body, KV.PhysicsUtils.DimensionsToInertia(body, dimensions));
        // The tolerance grows with the box, since float error does too.
        Near(dimensions, back, 1e-3f * dimensions.Length());
    }

    /// <summary>
    /// Each axis gives 12 / 12 * (1 + 1) = 2.
    /// </summary>
    [Fact]
    public void A_unit_box_of_twelve_kilograms_has_inertia_two_on_every_axis()
    {
        using var host = new HeadlessHost();
        Rigidbody body = Box(Vector3.One, 12f);
        Assert.Equal(new Vector3(2f, 2f, 2f), KV.PhysicsUtils.DimensionsToInertia(body, Vector3.One));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scaling_by_one_restores_the_inertia_the_colliders_give(bool globalCopy)
    {
        using var host = new HeadlessHost();
        Rigidbody body = Box(new Vector3(1.8f, 0.5f, 4f), 1000f);
        Vector3 computed = body.InertiaTensor;
        // The made-up tensor shows that ScaleInertia starts from what the colliders give: scaling
        // the current value by one would leave 9 on each axis.
        body.InertiaTensor = new Vector3(9f, 9f, 9f);
        if (globalCopy) global::PhysicsUtils.ScaleInertia(body, Vector3.One);
        else KV.PhysicsUtils.ScaleInertia(body, Vector3.One);
        Near(computed, body.InertiaTensor, 1e-3f * computed.Length());
    }

    [Fact]
    public void Scaling_widens_the_equivalent_box()
    {
        using var host = new HeadlessHost();
        Rigidbody body = Box(Vector3.One, 12f);
        KV.PhysicsUtils.ScaleInertia(body, new Vector3(2f, 1f, 1f));
        // The box becomes 2 by 1 by 1, so X has 1 + 1 = 2 while Y and Z each have 4 + 1 = 5.
        Near(new Vector3(2f, 5f, 5f), body.InertiaTensor, 1e-3f);
    }

    [Fact]
    public void A_scale_that_leaves_an_axis_without_inertia_is_reported_and_keeps_the_colliders_inertia()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        Rigidbody body = Box(Vector3.One, 12f);
        // Two sides shrink to 0, which leaves the Z axis with 0 + 0. The scaled tensor is rejected
        // with one assert message, and the body ends with the unscaled value of 2 per axis.
        KV.PhysicsUtils.ScaleInertia(body, new Vector3(0f, 0f, 1f));
        Assert.Single(tracker.AssertMessages);
        Near(new Vector3(2f, 2f, 2f), body.InertiaTensor, 1e-3f);
    }
}
