/*
 * Checks how FEScreenManager finds components on screens and layers, and how a camera layer
 * follows the stack. A push changes a named stack at once, but the combined stack and the active
 * layers are worked out on the next frame, so the first test asks the same questions before and
 * after a step.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public class FEScreenManagerLookupTests
{
    public class Marker : Component
    {
    }

    [Fact]
    public void Component_lookups_look_at_the_combined_stack_first_then_at_the_named_stacks()
    {
        using var host = new HeadlessHost();
        ScreenRig rig = ScreenRig.Build(["game", "overlay"], ("A", ["la"], false), ("B", ["lb"], false));
        // One marker sits on screen B and one on its layer, and A has none, so each result tells
        // which object was searched.
        Marker onB = rig.Screen("B").SceneObject.AddComponent<Marker>();
        Marker onLayer = rig.Layer("lb").SceneObject.AddComponent<Marker>();
        host.Step();

        rig.Manager.PushScreen("B", "overlay");
        // Not recomputed yet: found through the named stacks.
        Assert.Same(onB, rig.Manager.GetComponentOnActiveScreen<Marker>());
        // The named stacks help with screens only: the layer of B is not active until the
        // recompute.
        Assert.Null(rig.Manager.GetComponentOnActiveLayer<Marker>());
        host.Step();
        Assert.Same(onB, rig.Manager.GetComponentOnActiveScreen<Marker>());
        Assert.Same(onLayer, rig.Manager.GetComponentOnActiveLayer<Marker>());
        Assert.Same(onLayer, rig.Manager.GetComponentOnLayer<Marker>("lb"));
        Assert.Same(onLayer, rig.Manager.GetComponentOnLayer<Marker>());
        Assert.Same(onB, rig.Manager.GetComponentOnScreen<Marker>("B", true));
        Assert.Null(rig.Manager.GetComponentInChildrenOfScreen<Marker>("A"));
        Assert.Same(onB, rig.Manager.GetComponentInChildrenOfScreen<Marker>("B"));
        Assert.True(rig.Manager.IsLayerActive("lb"));
        Assert.False(rig.Manager.IsLayerActive("la"));
        // Unknown names answer false and do not throw.
        Assert.False(rig.Manager.IsScreenOnStack("nobody", includeDirty: true));
        Assert.False(rig.Manager.IsTransitioning("nobody"));
    }

    [Fact]
    public void A_camera_layer_renders_only_while_shown_at_the_depth_it_is_given()
    {
        using var host = new HeadlessHost();
        // B starts without layers. Its only one is the camera layer added below, under B's own
        // object.
        ScreenRig rig = ScreenRig.Build(["game"], ("A", ["la"], false), ("B", [], false));
        var o = new SceneObject("view");
        o.Transform.SetParent(rig.Screen("B").Transform, keepWorldPose: false);
        Camera camera = o.AddComponent<Camera>();
        FECameraLayer layer = o.AddComponent<FECameraLayer>();
        rig.Screen("B").m_activeLayers.Add("view");
        host.Step();
        Assert.Same(camera, layer.m_camera);

        rig.Manager.SetScreenStack(["A", "B"], "");
        host.Step();
        Assert.True(camera.Enabled);
        // The layer of A takes depth 0 and "view" comes next with 1, which the camera gets as its
        // depth.
        Assert.Equal(1f, camera.Depth);

        rig.Manager.SetScreenStack(["A"], "");
        // Going out takes more than one frame, so the test waits for the state before it looks at
        // the camera.
        Assert.True(host.StepUntil(() => layer.m_state == FELayer.eState.OUT, 5));
        Assert.False(camera.Enabled);
    }
}
