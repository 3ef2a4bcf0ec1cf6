/*
 * Checks a single pool of scene objects, which keeps one list of all it created and another of
 * those free to hand out. Instantiate takes from the free ones and activates the instance; the
 * return methods deactivate instances and make them free again. The tests compare the two counts
 * with the active state of the objects after each step. Each test opens a HeadlessHost before it
 * makes the template or the pool.
 */
using System.Numerics;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class SceneObjectPoolTests
{
    /// <summary>
    /// The scale of 2 differs from the default, so a pool that reset the scale when handing out an
    /// instance would be caught.
    /// </summary>
    private static SceneObject Template()
    {
        var template = new SceneObject("Spark");
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        return template;
    }

    [Fact]
    public void Instances_are_made_idle_and_know_their_pool()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Pool").Transform;
        var pool = new SceneObjectPool(Template(), parent, 3, false);
        Assert.Equal(3, pool.m_created.Count);
        Assert.Equal(3, pool.m_available.Count);
        Assert.All(pool.m_created, o =>
        {
            Assert.False(o.ActiveSelf);
            Assert.Same(parent, o.Transform.Parent);
            // The back reference on each instance leads from the object to the pool that owns it.
            Assert.Same(pool, o.GetComponent<PooledSceneObject>()!.m_pool);
        });
    }

    [Fact]
    public void Instantiate_hands_out_the_instance_idle_longest_at_the_given_local_pose()
    {
        using var host = new HeadlessHost();
        var pool = new SceneObjectPool(Template(), null, 2, false);
        SceneObject first = pool.m_created[0];
        SceneObject second = pool.m_created[1];
        var holder = new SceneObject("Holder").Transform;
        // The holder stands away from the origin so that local and world positions differ; a pose
        // applied in world space would fail the LocalPosition check.
        holder.Position = new Vector3(100, 0, 0);

        SceneObject got = pool.Instantiate(holder, new Vector3(1, 2, 3), Quaternion.Identity)!;
        Assert.Same(first, got);
        Assert.True(got.ActiveSelf);
        Assert.Same(holder, got.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), got.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), got.Transform.LocalScale);

        // The returned instance joins the end of the queue: the free order becomes second, first,
        // and the next two calls give them in that order.
        pool.ReturnToPool(first);
        Assert.Same(second, pool.Instantiate(Vector3.Zero, Quaternion.Identity));
        Assert.Same(first, pool.Instantiate());
    }

    [Fact]
    public void An_empty_fixed_pool_refuses_while_a_dynamic_one_grows()
    {
        using var host = new HeadlessHost();
        var fixedPool = new SceneObjectPool(Template(), null, 0, false);
        Assert.Null(fixedPool.Instantiate());
        // With size 0 the first request already finds nothing free, so the dynamic flag alone
        // decides between null and one new instance.
        var dynamicPool = new SceneObjectPool(Template(), null, 0, true);
        Assert.NotNull(dynamicPool.Instantiate());
        Assert.Single(dynamicPool.m_created);
    }

    [Fact]
    public void Return_all_takes_back_only_what_is_out_and_return_disabled_only_inactive_ones()
    {
        using var host = new HeadlessHost();
        var pool = new SceneObjectPool(Template(), null, 3, false);
        // Nothing is out yet, so the count must stay at 3; adding every created instance again
        // would make it 6.
        pool.ReturnAllToPool();
        Assert.Equal(3, pool.m_available.Count);

        SceneObject a = pool.Instantiate()!;
        SceneObject b = pool.Instantiate()!;
        // Two of three are out, leaving 1 free. Only b is inactive, so its return makes 2, and a
        // stays out until ReturnAllToPool makes 3.
        b.SetActive(false);
        pool.ReturnDisabledToPool();
        Assert.Equal(2, pool.m_available.Count);
        Assert.True(a.ActiveSelf);
        pool.ReturnAllToPool();
        Assert.Equal(3, pool.m_available.Count);
        Assert.False(a.ActiveSelf);
    }

    [Fact]
    public void Ensure_size_grows_and_destroy_all_empties()
    {
        using var host = new HeadlessHost();
        var pool = new SceneObjectPool(Template(), null, 1, false);
        // The second argument replaces the pool's dynamic flag, which was false when the pool was
        // made.
        pool.EnsureSize(3, true);
        Assert.Equal(3, pool.m_created.Count);
        Assert.True(pool.m_dynamic);
        SceneObject one = pool.m_created[0];
        pool.DestroyAll();
        // The instance is gone at once, without a host step in between.
        Assert.False(one.IsAlive());
        Assert.Empty(pool.m_created);
        Assert.Empty(pool.m_available);
    }

    [Fact]
    public void A_missing_template_is_reported_and_nothing_is_made()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        var pool = new SceneObjectPool(null, null, 2, true);
        // The template is reported once, not once for each of the 2 requested instances.
        Assert.Equal(["Template null"], tracker.AssertMessages);
        Assert.Empty(pool.m_created);
        // Even a dynamic pool gives null here, as it has no template to grow from.
        Assert.Null(pool.Instantiate(Vector3.Zero, Quaternion.Identity));
    }
}
