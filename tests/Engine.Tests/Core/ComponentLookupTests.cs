/*
 * Checks how components and objects are found: down and up the hierarchy, by type, interface,
 * name, path, tag and layer. The tests build small trees in a HeadlessHost and query them straight
 * away, without stepping a frame. Lookups that skip inactive objects are compared with the same
 * lookups given includeInactive, so the two results differ only by what sits under a deactivated
 * object.
 */
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Core;

public class ComponentLookupTests
{
    private interface IHealth
    {
    }

    private sealed class Health : Component, IHealth
    {
    }

    private sealed class Armour : Component
    {
    }

    [Fact]
    public void Lookups_go_depth_first_in_child_order_self_first_and_skip_inactive_unless_asked()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform);
        var a1 = new SceneObject("a1");
        a1.Transform.SetParent(a.Transform);
        var b = new SceneObject("b");
        b.Transform.SetParent(root.Transform);
        // Components are added in the order a1, b, root, which differs from the tree order, so the
        // expected results can only come from walking the tree.
        var hA1 = a1.AddComponent<Health>();
        var hB = b.AddComponent<Health>();
        var hRoot = root.AddComponent<Health>();
        // Switching off "a" also makes its child a1 inactive in the hierarchy, which hides hA1
        // from the default lookups.
        a.SetActive(false);

        Assert.Same(hRoot, root.GetComponentInChildren<Health>());
        Assert.Equal(new[] { hRoot, hB }, root.GetComponentsInChildren<Health>());
        Assert.Equal(new[] { hRoot, hA1, hB }, root.GetComponentsInChildren<Health>(includeInactive: true));
        Assert.Same(hA1, a1.GetComponentInParent<IHealth>(includeInactive: true));
        Assert.Same(hB, b.GetComponentInParent<Health>());
        Assert.Same(hRoot, a1.GetComponentInParent<Health>()); // a1 and a are inactive, so the root answers
        Assert.Same(hB, b.GetComponent("Health"));
        Assert.Null(b.GetComponent<Armour>());
        Assert.Same(hRoot, SceneObject.FindFirst<Health>());
        Assert.Equal(2, SceneObject.FindAll<Health>().Length);
        Assert.Equal(3, SceneObject.FindAll<Health>(includeInactive: true).Length);
        // A path lookup from a transform still reaches inactive children, unlike the search by
        // name below.
        Assert.Same(a1, root.Transform.Find("a/a1")?.SceneObject);
        Assert.Null(SceneObject.Find("a1")); // inactive objects are not found by name
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_children_keep_it()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var names = new[] { "x", "y", "z" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(root.Transform);

        // Moving "z" to the front gives z, x, y. Child 1 is then "x", and giving it index 2 yields
        // z, y, x.
        root.Transform.GetChild(2).SetAsFirstSibling();
        root.Transform.GetChild(1).SiblingIndex = 2;

        Assert.Equal(new[] { "z", "y", "x" }, root.Transform.Children.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void Layers_and_tags_have_names_and_reject_bad_indices()
    {
        using var host = new HeadlessHost();
        Layers.Define(8, "Vehicles");
        var o = new SceneObject { Layer = Layers.NameToLayer("Vehicles"), Tag = "Player" };

        Assert.Equal(8, o.Layer);
        Assert.Equal("Vehicles", Layers.LayerToName(8));
        // "UI" is layer 5 although this test does not define it, and an unknown name adds no bit.
        // The mask is 256 + 32 = 288.
        Assert.Equal((1 << 8) | (1 << 5), Layers.Mask("Vehicles", "UI", "no such layer"));
        Assert.Same(o, SceneObject.FindWithTag("Player"));
        // A mask has 32 bits, numbered 0 to 31, so layer 32 has no bit and is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
    }

    [Fact]
    public void TryGetComponent_finds_by_class_or_interface_and_gives_nothing_for_a_missing_one()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var health = o.AddComponent<Health>();

        Assert.True(o.TryGetComponent<IHealth>(out var found));
        Assert.Same(health, found);
        Assert.False(o.TryGetComponent<Armour>(out var missing));
        Assert.Null(missing);
        // Destruction counts for lookups at once: the component is gone from TryGetComponent
        // before any frame has been stepped.
        SceneObject.Destroy(health);
        Assert.False(o.TryGetComponent<Health>(out var destroyed));
        Assert.Null(destroyed);
    }
}
