/*
 * Exercises a pool that clones a template scene object up front and hands the clones out on
 * request. Init sets the parent, template and capacity, GetFreeGO takes a free instance and moves
 * it under a holder, and ReturnAll brings the handed-out ones back under the pool's parent.
 * Allocated lists what is currently out, and m_pool exposes the whole stock in creation order,
 * which several tests index into.
 */
using System.Numerics;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class SimpleSceneObjectPoolTests
{
    public class Created : Component
    {
        public static int g_count;

        protected override void OnCreated() => g_count++;
    }

    /// <summary>
    /// Returns the template and parent along with the pool, so that tests can check that the
    /// template is hidden and that free instances sit under the parent.
    /// </summary>
    private static (SimpleSceneObjectPool pool, SceneObject template, Transform parent) MakePool(int capacity)
    {
        var template = new SceneObject("Gate");
        var parent = new SceneObject("Gates").Transform;
        var pool = new SimpleSceneObjectPool();
        pool.Init(parent, template, capacity);
        return (pool, template, parent);
    }

    [Fact]
    public void Init_makes_exactly_the_capacity_of_inactive_instances_and_hides_the_template()
    {
        using var host = new HeadlessHost();
        var (pool, template, parent) = MakePool(3);
        Assert.Equal(3, pool.m_pool!.Count);
        Assert.All(pool.m_pool, o => Assert.False(o.ActiveSelf));
        Assert.All(pool.m_pool, o => Assert.Same(parent, o.Transform.Parent));
        Assert.False(template.ActiveSelf);
        Assert.Empty(pool.Allocated());
    }

    [Fact]
    public void An_exhausted_pool_grows_by_one_and_a_later_init_tops_up_to_double()
    {
        using var host = new HeadlessHost();
        var (pool, _, _) = MakePool(3);
        var holder = new SceneObject("Track").Transform;
        // Takes all three instances, so the next request finds nothing free and has to clone one
        // more, raising the stock from 3 to 4.
        for (int i = 0; i < 3; i++) pool.GetFreeGO(holder, true);
        SceneObject fourth = pool.GetFreeGO(holder, true)!;

        Assert.Equal(4, pool.m_pool!.Count);
        Assert.True(fourth.ActiveSelf);
        Assert.Same(holder, fourth.Transform.Parent);
        Assert.Equal(4, pool.Allocated().Count());

        // The requested 1 is below the present 4, yet the stock ends at 6, twice the starting
        // capacity of 3. This Init also takes back the four instances that were out, so Allocated
        // is empty afterwards.
        pool.Init(holder, 1);
        Assert.Equal(6, pool.m_pool.Count);
        Assert.Empty(pool.Allocated());
    }

    [Fact]
    public void After_return_all_instances_are_handed_out_again_from_the_first_created()
    {
        using var host = new HeadlessHost();
        var (pool, _, parent) = MakePool(3);
        var holder = new SceneObject("Track").Transform;
        SceneObject first = pool.GetFreeGO(holder, true)!;
        // Passing false hands the instance out without activating it. It still counts as taken and
        // comes second again after the return.
        SceneObject second = pool.GetFreeGO(holder, false)!;
        Assert.False(second.ActiveSelf);
        pool.ReturnAll();
        Assert.False(first.ActiveSelf);
        Assert.Same(parent, first.Transform.Parent);
        Assert.Same(first, pool.GetFreeGO(holder, true));
        Assert.Same(second, pool.GetFreeGO(holder, true));
    }

    [Fact]
    public void Returned_instances_keep_their_world_position()
    {
        using var host = new HeadlessHost();
        var (pool, _, parent) = MakePool(1);
        // The parent is moved off the origin so that keeping the world position differs from
        // keeping the local one. If the local position (3, 4, 5) were kept, the gate would end at
        // (13, 4, 5).
        parent.Position = new Vector3(10, 0, 0);
        var holder = new SceneObject("Track").Transform;
        SceneObject gate = pool.GetFreeGO(holder, true)!;
        gate.Transform.Position = new Vector3(3, 4, 5);
        pool.ReturnAll();
        Assert.Equal(new Vector3(3, 4, 5), gate.Transform.Position);
    }

    [Fact]
    public void Changing_the_template_is_reported_and_only_new_clones_use_it()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        var (pool, template, parent) = MakePool(2);
        var cone = new SceneObject("Cone");
        // The pool already holds two Gate clones, so nothing is rebuilt: the change is reported,
        // the count stays 2 and the old clones remain.
        pool.Init(parent, cone, 2);
        Assert.Equal(["Can't change a pools template"], tracker.AssertMessages);
        Assert.Equal(2, pool.m_pool!.Count);
        Assert.All(pool.m_pool, o => Assert.StartsWith("Gate", o.Name, StringComparison.Ordinal));
        // The first two requests use up the Gate clones and the third forces a new one, which
        // lands at index 2 and is made from Cone.
        for (int i = 0; i < 3; i++) pool.GetFreeGO(parent, true);
        Assert.StartsWith("Cone", pool.m_pool[2].Name, StringComparison.Ordinal);
        Assert.True(pool.Contains(pool.m_pool[2]));
        Assert.False(pool.Contains(template));
    }

    [Fact]
    public void The_components_of_handed_out_instances_can_be_listed()
    {
        using var host = new HeadlessHost();
        var template = new SceneObject("Gate");
        template.AddComponent<Created>();
        var pool = new SimpleSceneObjectPool();
        pool.Init(null, template, 2);
        Created c = pool.GetFreeGO<Created>(null, true)!;
        // Two instances exist but only one was taken, so the list must leave out the component of
        // the free one.
        Assert.Equal([c], pool.Allocated<Created>());
    }

    [Fact]
    public void Without_a_template_the_pool_hands_out_nothing()
    {
        using var host = new HeadlessHost();
        var pool = new SimpleSceneObjectPool();
        // This overload passes no template, so there is nothing to clone: the stock stays empty
        // despite the 3, and a request gives null instead of throwing.
        pool.Init(null, 3);
        Assert.Empty(pool.m_pool!);
        Assert.Null(pool.GetFreeGO(null, true));
    }
}
