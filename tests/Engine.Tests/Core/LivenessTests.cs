/*
 * Checks what destroying and deactivating do to objects and components, and when. Destroy makes
 * the target, its children and their components read as not alive immediately, but they stay
 * attached until the frame ends, so the tests look once before and once after host.Step. Tracer
 * components write their lifecycle calls to a list, from which the order of disabling, enabling,
 * creation and destruction is read.
 */
using Kerbside.Engine;
using Kerbside.Engine.Tests.Support;

namespace Kerbside.Engine.Tests.Core;

public class LivenessTests
{
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void A_destroyed_object_reads_absent_in_the_same_frame_and_is_released_at_its_end()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var marker = child.AddComponent<Marker>();
        var keep = parent.AddComponent<Marker>();
        host.Step();

        // Only the parent is named, yet the child and the components on both go with it.
        SceneObject.Destroy(parent);

        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(marker.IsAlive());
        Assert.False(keep.IsAlive());
        Assert.Null(SceneObject.Find("child"));
        Assert.Null(SceneObject.FindFirst<Marker>());
        Assert.Null(parent.GetComponent<Marker>());
        Assert.Null(parent.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Equal(1, parent.Transform.ChildCount); // still attached until the end of the frame

        host.Step();
        // The end of that frame detaches the destroyed objects from the scene. The reference held
        // here still exists, but adding a component through it throws.
        Assert.Empty(SceneManager.ActiveScene.GetRootObjects());
        Assert.Throws<InvalidOperationException>(() => parent.AddComponent<Marker>());
    }

    private sealed class Counter : Component
    {
        public int Frames { get; private set; }

        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void Nothing_can_be_put_under_a_destroyed_parent()
    {
        using var host = new HeadlessHost();
        using var registered = Templates.Register("LivenessTests/Lamp", () => new SceneObject("lamp"));
        var doomed = new SceneObject("doomed");
        var orphan = new SceneObject("orphan");
        var counter = orphan.AddComponent<Counter>();
        SceneObject.Destroy(doomed);

        // All three ways of getting an object under a parent refuse a destroyed one: reparenting,
        // cloning and instantiating a template.
        Assert.Throws<InvalidOperationException>(() => orphan.Transform.SetParent(doomed.Transform));
        Assert.Throws<InvalidOperationException>(() => SceneObject.Clone(orphan, doomed.Transform));
        Assert.Throws<InvalidOperationException>(() => Templates.Instantiate("LivenessTests/Lamp", parent: doomed.Transform));

        // The refused calls must leave nothing behind. A stray clone or lamp would show as a
        // second root object, and the orphan must still be called once in each of the two frames.
        host.Step(2);
        Assert.True(orphan.IsAlive());
        Assert.Same(orphan, Assert.Single(SceneManager.ActiveScene.GetRootObjects()));
        Assert.Equal(2, counter.Frames);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_components()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var o = new SceneObject("o");
        var tracer = o.AddComponent<Tracer>();
        // Calls is assigned after AddComponent has already run the creation and enabling calls, so
        // this list starts with what happens later.
        tracer.Calls = calls;
        var other = o.AddComponent<Marker>();
        host.Step();

        SceneObject.Destroy(tracer);
        Assert.False(tracer.IsAlive());
        Assert.Null(o.GetComponent<Tracer>());
        host.Step();

        Assert.True(o.IsAlive());
        Assert.Same(other, o.GetComponent<Marker>());
        Assert.Equal(new[] { "o.Disabled", "o.Destroyed" }, calls.Where(c => c is "o.Disabled" or "o.Destroyed"));
        // From the disabling entry onwards there may be no frame call, although the object itself
        // goes on running.
        Assert.DoesNotContain("o.Frame", calls.Skip(calls.IndexOf("o.Disabled")));
        // IsAlive can be asked of a null reference and answers false, so callers need no null
        // check first.
        Assert.False(((SceneObject?)null).IsAlive());
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_active_children_and_reactivating_enables_them_again()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var sleeper = new SceneObject("sleeper");
        sleeper.Transform.SetParent(root.Transform);
        sleeper.SetActive(false);
        child.AddComponent<Tracer>().Calls = calls;
        // Its object is inactive, so creation is put off and Calls is set in time to record it.
        // The child's creation, in contrast, is over before its list is assigned.
        var late = sleeper.AddComponent<Tracer>();
        late.Calls = calls;

        // Only the state in the hierarchy changes; the child keeps its own flag, which is how the
        // parent's return can enable it again. The sleeper was off by its own flag and gets no
        // call from either switch of the parent.
        root.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        root.SetActive(true);
        sleeper.SetActive(true); // first activation: the creation call comes now

        Assert.Equal(new[] { "child.Disabled", "child.Enabled", "sleeper.Created", "sleeper.Enabled" }, calls);
    }
}
