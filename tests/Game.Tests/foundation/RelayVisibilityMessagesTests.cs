/*
 * Checks that RelayVisibilityMessages forwards a renderer's change of visibility to a target
 * object, under default or custom message names. A camera looks at the origin, where the box
 * starts; one step makes the box visible, and moving it behind the camera and stepping again makes
 * it invisible. PhysicsListener records what arrives.
 */
using System.Numerics;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class RelayVisibilityMessagesTests
{
    private static void Camera()
    {
        // The full name is needed because the method Camera hides the type of that name in this
        // expression; as a type argument below, the short name still finds the type.
        var o = new SceneObject("Main Camera") { Tag = Kerbside.Engine.Camera.MainCameraTag };
        o.AddComponent<Camera>();
        o.Transform.Position = new Vector3(0, 0, -10);
        // Must follow the position, since the direction is worked out from where the camera
        // stands.
        o.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
    }

    [Theory]
    [InlineData(null, null, "OnBecameVisible", "OnBecameInvisible")]
    [InlineData("OnSeen", "OnHidden", "OnSeen", "OnHidden")]
    public void The_target_hears_when_the_renderer_comes_into_and_leaves_the_view(string? visible, string? invisible, string heardVisible, string heardInvisible)
    {
        using var host = new HeadlessHost();
        Camera();
        var box = new SceneObject("Billboard");
        box.AddComponent<MeshRenderer>();
        var relay = box.AddComponent<RelayVisibilityMessages>();
        var target = new SceneObject("Sign").AddComponent<PhysicsListener>();
        relay.m_target = target.SceneObject;
        // A null row leaves the relay's default name in place, so the defaults are tested too.
        if (visible != null) relay.m_onBecameVisibleMessage = visible;
        if (invisible != null) relay.m_onBecameInvisibleMessage = invisible;

        host.Step();
        box.Transform.Position = new Vector3(0, 0, -20); // behind the camera
        host.Step();

        Assert.Equal([heardVisible, heardInvisible], target.m_heard);
    }

    [Fact]
    public void Without_a_target_or_with_its_own_object_as_target_nothing_loops()
    {
        using var host = new HeadlessHost();
        Camera();
        var box = new SceneObject("Billboard");
        box.AddComponent<MeshRenderer>();
        var own = box.AddComponent<PhysicsListener>();
        var relay = box.AddComponent<RelayVisibilityMessages>();
        host.Step();
        // Set only after the first step, so the visible message is heard once, without a target,
        // and the invisible one twice.
        relay.m_target = box;
        box.Transform.Position = new Vector3(0, 0, -20);
        host.Step();
        // Once from the renderer itself, once relayed; the relayed copy is not relayed again.
        Assert.Equal(["OnBecameVisible", "OnBecameInvisible", "OnBecameInvisible"], own.m_heard);
    }
}
