using System.Numerics;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class SceneObjectUtilsTests
{
    public class Marker : Component
    {
        public readonly List<string> m_heard = [];

        private void OnPing(object? value) => m_heard.Add("ping " + value);

        private void OnWave() => m_heard.Add("wave");
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void FindChildTransform_trims_never_returns_the_parent_and_skips_inactive_matches()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Wheel");
        SceneObject hidden = Child(root, "Wheel");
        hidden.SetActive(false);
        SceneObject shown = Child(Child(root, "Axle"), " Wheel ");

        Assert.Same(shown.Transform, SceneObjectUtils.FindChildTransform(root.Transform, "  Wheel", false));
        Assert.Same(hidden.Transform, SceneObjectUtils.FindChildTransform(root.Transform, "Wheel", true));
        Assert.Same(hidden, SceneObjectUtils.FindChildObject(root.Transform, "Wheel"));
        Assert.Null(SceneObjectUtils.FindChildTransform(root.Transform, "Nothing", true));
    }

    [Fact]
    public void Depth_first_reaches_a_deep_match_in_an_earlier_branch_first()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        SceneObject deep = Child(Child(Child(root, "A"), "A1"), "Target");
        Child(root, "Target");
        Assert.Same(deep.Transform, SceneObjectUtils.FindChildTransform(root.Transform, "Target", false));
        Assert.Same(deep.Transform, SceneObjectUtils.FindChildTransformContainingString(root.Transform, "arg"));
    }

    [Fact]
    public void GetNumberedChildren_stops_at_the_first_missing_number()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        SceneObject slots = Child(root, "Slots");
        foreach (string n in new[] { "0", "1", "3" }) Child(slots, n).AddComponent<Marker>();
        Assert.Equal(2, SceneObjectUtils.GetNumberedChildren<Marker>(root.Transform).Count);
        Assert.Empty(SceneObjectUtils.GetNumberedChildren<Marker>(slots.Transform.GetChild(0)));
    }

    [Fact]
    public void Layer_changes_across_a_subtree()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        SceneObject a = Child(root, "A");
        SceneObject b = Child(a, "B");
        b.Layer = 5;
        SceneObjectUtils.SetDefaultLayersRecursive(root.Transform, 8);
        Assert.Equal([8, 8, 5], new[] { root.Layer, a.Layer, b.Layer });
        SceneObjectUtils.ReplaceLayersRecursive(root.Transform, 8, 9);
        Assert.Equal([9, 9, 5], new[] { root.Layer, a.Layer, b.Layer });
        Assert.Same(b, SceneObjectUtils.FindObjectOnLayer(root, 5));
        SceneObjectUtils.SetLayersRecursive(root.Transform, 2);
        Assert.Equal([2, 2, 2], new[] { root.Layer, a.Layer, b.Layer });
    }

    [Fact]
    public void Tags_paths_ancestry_and_active_children()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root") { Tag = "Car" };
        SceneObject a = Child(root, "A");
        SceneObject b = Child(a, "B");
        b.Tag = "Car";
        SceneObject off = Child(root, "Off");
        off.Tag = "Car";
        off.SetActive(false);
        Assert.Equal([root, b], SceneObjectUtils.FindObjectsWithTag(root, "Car", false));
        Assert.Equal([root, b, off], SceneObjectUtils.FindObjectsWithTag(root, "Car", true));
        Assert.Equal("Root/A/B", SceneObjectUtils.GetScenePath(b.Transform));
        Assert.True(SceneObjectUtils.IsChildOf(b.Transform, root.Transform));
        Assert.True(SceneObjectUtils.IsChildOf(b.Transform, b.Transform));
        Assert.False(SceneObjectUtils.IsChildOf(root.Transform, b.Transform));

        SceneObject under = Child(off, "Under");
        Assert.Equal(1, SceneObjectUtils.GetNumActiveChildren(root.Transform, false));
        Assert.Equal(0, SceneObjectUtils.GetNumActiveChildren(off.Transform, false));
        Assert.Equal(1, SceneObjectUtils.GetNumActiveChildren(off.Transform, true));
        Assert.True(under.ActiveSelf);
    }

    [Fact]
    public void Component_searches_up_and_down()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        Marker top = root.AddComponent<Marker>();
        SceneObject a = Child(root, "A");
        SceneObject hidden = Child(a, "Hidden");
        Marker inner = hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        Assert.Same(inner, SceneObjectUtils.GetParentComponent<Marker>(hidden));
        Assert.Same(top, SceneObjectUtils.GetParentComponent<Marker>(a));
        Assert.Same(top, SceneObjectUtils.FindComponentInParents(a.Transform, typeof(Marker)));
        Assert.Null(SceneObjectUtils.GetComponentInChildren<Marker>(a, false));
        Assert.Same(inner, SceneObjectUtils.GetComponentInChildren<Marker>(a, true));
        Assert.Same(inner, SceneObjectUtils.GetComponentInChildrenInactive<Marker>(a.Transform));
        Assert.Same(inner, SceneObjectUtils.GetChildComponent<Marker>(root.Transform, "A"));
        Assert.Null(SceneObjectUtils.GetChildComponent<Marker>(root.Transform, "Missing"));
    }

    [Fact]
    public void Move_and_replace_swaps_same_named_children_keeping_local_poses()
    {
        using var host = new HeadlessHost();
        var car = new SceneObject("Car");
        SceneObject body = Child(car, "Body");
        SceneObject oldSpoiler = Child(body, "Spoiler");
        Child(body, "Mirror");
        var kit = new SceneObject("Kit");
        SceneObject parts = Child(kit, "Parts");
        SceneObject newSpoiler = Child(parts, "Spoiler");
        newSpoiler.Transform.LocalPosition = new Vector3(0, 1, -2);
        parts.Transform.Position = new Vector3(50, 0, 0);

        SceneObjectUtils.MoveAndReplaceChildObjects(car.Transform, "Body", kit.Transform, "Parts");
        Assert.False(oldSpoiler.IsAlive());
        Assert.Same(body.Transform, newSpoiler.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, -2), newSpoiler.Transform.LocalPosition);
        Assert.Equal(2, body.Transform.ChildCount);
    }

    [Fact]
    public void Move_and_replace_reports_a_missing_destination()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        var car = new SceneObject("Car");
        var kit = new SceneObject("Kit");
        SceneObjectUtils.MoveAndReplaceChildObjects(car.Transform, "Body", kit.Transform);
        SceneObjectUtils.MoveAndReplaceChildObjects(car.Transform, "Body", kit.Transform, "Parts");
        Assert.Equal(["can't find 'Body' under Car", "can't find 'Parts' under Kit"], tracker.AssertMessages);
    }

    [Fact]
    public void Parenting_at_identity_and_new_children_at_the_origin()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(5, 5, 5);
        var o = new SceneObject("O");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LocalScale = new Vector3(3, 3, 3);
        SceneObjectUtils.ParentUnderAtIdentity(parent.Transform, o);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        SceneObject made = SceneObjectUtils.CreateChildAtOrgin(parent.Transform, "Made");
        Assert.Equal(new Vector3(5, 5, 5), made.Transform.Position);
        Assert.Equal("Made", made.Name);
    }

    [Fact]
    public void Messages_to_children_with_and_without_recursion()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        Marker self = root.AddComponent<Marker>();
        SceneObject a = Child(root, "A");
        Marker ma = a.AddComponent<Marker>();
        Marker deep = Child(a, "Deep").AddComponent<Marker>();

        SceneObjectUtils.SendMessageToChildren(root.Transform, "OnPing", 7, false);
        SceneObjectUtils.SendMessageToChildren(root.Transform, "OnWave", true);
        SceneObjectUtils.SendMessageToChildren(root.Transform, "OnPing", 8, true);
        SceneObjectUtils.SendMessageToChildren(root.Transform, "OnNobodyHasThis", false);

        Assert.Empty(self.m_heard);
        Assert.Equal(["ping 7", "wave", "ping 8"], ma.m_heard);
        Assert.Equal(["wave", "ping 8"], deep.m_heard);
    }

    [Fact]
    public void Activation_helpers_and_sorting_by_name()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        SceneObject a = Child(root, "b");
        SceneObject b = Child(root, "a");
        SceneObjectUtils.ActivateChildren(root.Transform, false);
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        SceneObjectUtils.EnableRecursive(root.Transform, false);
        Assert.False(root.ActiveSelf);
        var list = new List<SceneObject> { a, b };
        list.Sort(SceneObjectUtils.SortByName);
        Assert.Equal([b, a], list);
        SceneObjectUtils.KeepAcrossSceneLoadsRecursive(root.Transform);
        Assert.True(root.SurvivesSceneLoads);
    }
}
