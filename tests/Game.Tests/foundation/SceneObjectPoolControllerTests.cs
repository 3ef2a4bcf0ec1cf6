/*
 * Checks the controller that keeps pools of scene objects under string ids, and the PoolUtils
 * helper that returns plain arrays of inactive copies. Each test opens a HeadlessHost before it
 * makes any scene object, and the using declaration disposes of it last. The Controller helper
 * then builds a controller, which the test drives through ids and template paths. Failures are
 * read back through LogCapture or TrackerScope, according to the channel the tested code reports
 * to.
 */
using System.Numerics;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class SceneObjectPoolControllerTests
{
    /// <summary>
    /// With no arguments the array is empty, so the controller starts without pools and the test
    /// adds its own through EnsurePool.
    /// </summary>
    private static SceneObjectPoolController Controller(params SceneObjectPoolController.CreatePool[] pools)
    {
        // The object is switched off while the component is added, so that m_poolsToCreate is
        // filled before activation. Adding the component to an active object could start the
        // controller before it has its records.
        var o = new SceneObject("Pools");
        o.SetActive(false);
        var controller = o.AddComponent<SceneObjectPoolController>();
        controller.m_poolsToCreate = pools;
        o.SetActive(true);
        return controller;
    }

    [Fact]
    public void The_scene_records_become_pools_under_the_controller()
    {
        using var host = new HeadlessHost();
        var template = new SceneObject("Smoke");
        SceneObjectPoolController controller = Controller(new SceneObjectPoolController.CreatePool { m_id = "smoke", m_template = template, m_size = 2 });
        Assert.Same(controller, SceneObjectPoolController.Instance);
        Assert.True(controller.ContainsPool("smoke"));
        SceneObject puff = controller.Instantiate("smoke", new Vector3(1, 0, 0), Quaternion.Identity)!;
        Assert.True(puff.ActiveSelf);
        // Destroy on the controller hands the instance back instead of ending it: it goes inactive
        // and hangs under the controller again.
        controller.Destroy(puff);
        Assert.False(puff.ActiveSelf);
        Assert.Same(controller.Transform, puff.Transform.Parent);
    }

    [ExpectsLog("COULDNT FIND POOLED SCENEOBJECT : nope")]
    [Fact]
    public void An_id_without_a_pool_is_logged_and_gives_nothing()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        SceneObjectPoolController controller = Controller();
        Assert.Null(controller.Instantiate("nope"));
        Assert.Null(controller.Instantiate("nope", Vector3.Zero, Quaternion.Identity));
        // Both overloads log for themselves, so two calls leave two equal entries.
        Assert.Equal(["COULDNT FIND POOLED SCENEOBJECT : nope", "COULDNT FIND POOLED SCENEOBJECT : nope"], logs.Errors);
    }

    [Fact]
    public void Ensure_pool_grows_an_existing_pool_and_destroy_pool_forgets_it()
    {
        using var host = new HeadlessHost();
        SceneObjectPoolController controller = Controller();
        var template = new SceneObject("Cone");
        SceneObjectPool pool = controller.EnsurePool("cone", template, 1, false);
        // The size is a total and not an increase: a pool of 1 asked for 4 ends with 4 instances,
        // not 5, and the same pool object is returned.
        Assert.Same(pool, controller.EnsurePool("cone", template, 4, true));
        Assert.Equal(4, pool.m_created.Count);
        SceneObject one = pool.m_created[0];
        controller.DestroyPool("cone");
        Assert.False(controller.ContainsPool("cone"));
        Assert.False(one.IsAlive());
        // Destroying an id that is already gone must do nothing; the test passes if this call does
        // not throw.
        controller.DestroyPool("cone");
    }

    [Fact]
    public void Pools_from_packaged_templates_and_missing_paths()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        using var registered = Templates.Register("Tests/PoolCone", () => new SceneObject("PoolCone"));
        SceneObjectPoolController controller = Controller();
        SceneObjectPool pool = controller.EnsurePool("cone", "Tests/PoolCone", 2, false);
        Assert.Equal(2, pool.m_created.Count);
        Assert.NotNull(controller.Instantiate("cone"));
        Assert.Empty(tracker.AssertMessages);

        controller.EnsurePool("missing", "Tests/NoSuchTemplate", 2, false);
        // One missing path gives three messages in this order: the path, the pool id, then the
        // pool's own complaint. The null template is therefore still passed on to the pool.
        Assert.Equal(["Couldnt find Tests/NoSuchTemplate", "Template null for missing", "Template null"], tracker.AssertMessages);
    }

    [Fact]
    public void Destroying_the_controller_destroys_every_pooled_instance()
    {
        using var host = new HeadlessHost();
        SceneObjectPoolController controller = Controller(new SceneObjectPoolController.CreatePool { m_id = "a", m_template = new SceneObject("A"), m_size = 2 });
        var outside = new SceneObject("Outside").Transform;
        SceneObject handedOut = controller.Instantiate("a")!;
        // Moved out from under the controller, the instance can't die merely as a child of the
        // destroyed object, so the pool's own record has to reach it.
        handedOut.Transform.SetParent(outside);
        SceneObject.Destroy(controller.SceneObject);
        // A frame is run before the check, so that the requested destruction has taken place.
        host.Step();
        Assert.False(handedOut.IsAlive());
    }

    [ExpectsLog("PoolUtils::CreatePool - ")]
    [Fact]
    public void PoolUtils_makes_inactive_copies_or_logs_why_not()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        using var registered = Templates.Register("Tests/PoolFlag", () => new SceneObject("PoolFlag"));
        var parent = new SceneObject("Flags").Transform;
        SceneObject[] flags = PoolUtils.CreatePool("Tests/PoolFlag", 3, parent)!;
        Assert.Equal(3, flags.Length);
        Assert.All(flags, f =>
        {
            Assert.False(f.ActiveSelf);
            Assert.Same(parent, f.Transform.Parent);
            Assert.Equal(Vector3.Zero, f.Transform.Position);
        });

        // Each refused call returns null, not an empty array, and logs its own reason in the order
        // of the calls.
        Assert.Null(PoolUtils.CreatePool("Tests/PoolFlag", 0, parent));
        Assert.Null(PoolUtils.CreatePool("", 2, parent));
        Assert.Null(PoolUtils.CreatePool("Tests/Nothing", 2, parent));
        Assert.Equal(
            ["PoolUtils::CreatePool - Zero pool size supplied.", "PoolUtils::CreatePool - Null template name supplied.", "PoolUtils::CreatePool - Could not load template Tests/Nothing"],
            logs.Errors);
    }
}
