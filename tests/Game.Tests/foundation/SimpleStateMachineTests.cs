/*
 * Exercises a component that treats the direct children of its object as named states and shows
 * the one whose name matches the current state. Switcher builds such an object with its children,
 * and Shown reads their active flags in child order for comparison. The tests cover three moments
 * at which the children are adjusted: creation or re-enabling, the first frame after creation, and
 * a real change through SetState.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class SimpleStateMachineTests
{
    public class CountsCreation : Component
    {
        /// <summary>
        /// Counts creation calls on one child, so a state that was never activated would show 0 and
        /// one created again would show more than 1.
        /// </summary>
        public int m_created;

        protected override void OnCreated() => m_created++;
    }

    /// <summary>A switcher with the given child states, built inactive and switched on as a scene would be.</summary>
    private static SimpleStateMachine Switcher(string state, params string[] children)
    {
        // The root stays inactive until m_state is set, because components on an inactive object
        // are not created until it is activated. Otherwise the switcher would start before knowing
        // its state.
        var root = new SceneObject("Look");
        root.SetActive(false);
        foreach (string name in children)
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(root.Transform, false);
            // Children start hidden as well, so a hidden state's creation count of 1 can only come
            // from the switcher activating that child briefly.
            child.SetActive(false);
            child.AddComponent<CountsCreation>();
        }
        var switcher = root.AddComponent<SimpleStateMachine>();
        switcher.m_state = state;
        root.SetActive(true);
        return switcher;
    }

    private static bool[] Shown(SimpleStateMachine s) => s.Transform.Children.Select(c => c.SceneObject.ActiveSelf).ToArray();

    [Fact]
    public void After_creation_only_the_current_state_shows_and_every_state_was_created_once()
    {
        using var host = new HeadlessHost();
        SimpleStateMachine s = Switcher("On", "Off", "On", "Broken");
        Assert.Equal([false, true, false], Shown(s));
        Assert.All(s.Transform.Children, c => Assert.Equal(1, c.SceneObject.GetComponent<CountsCreation>()!.m_created));
        host.Step(2);
        Assert.Equal([false, true, false], Shown(s));
    }

    [Fact]
    public void The_frame_after_creation_hides_children_switched_on_by_hand_but_shows_nothing()
    {
        using var host = new HeadlessHost();
        SimpleStateMachine s = Switcher("On", "Off", "On");
        // Both flags are set to the opposite of what state On calls for. The pass on the next
        // frame turns Off back off but does not turn On back on, so nothing is left showing.
        s.GetStateObject("Off")!.SetActive(true);
        s.GetStateObject("On")!.SetActive(false);
        host.Step();
        Assert.Equal([false, false], Shown(s));
    }

    [Fact]
    public void Setting_the_current_state_changes_nothing_even_after_outside_changes()
    {
        using var host = new HeadlessHost();
        SimpleStateMachine s = Switcher("On", "Off", "On");
        // Gets the first-frame hiding pass out of the way, so the later changes made by hand are
        // judged by SetState alone.
        host.Step();
        s.GetStateObject("Off")!.SetActive(true);
        // On is already current, so this returns without touching the children and both stay
        // active. Only the move to Off below brings them back in line.
        s.SetState("On");
        Assert.Equal([true, true], Shown(s));
        s.SetState("Off");
        Assert.Equal([true, false], Shown(s));
        Assert.True(s.IsState("Off"));
    }

    [Fact]
    public void An_unknown_state_hides_every_child_and_is_still_the_current_state()
    {
        using var host = new HeadlessHost();
        SimpleStateMachine s = Switcher("On", "Off", "On");
        // The name is stored even though no child matches it: IsState is true, HasState is false,
        // and the lookups of the current object give null.
        s.SetState("Missing");
        Assert.Equal([false, false], Shown(s));
        Assert.True(s.IsState("Missing"));
        Assert.False(s.HasState("Missing"));
        Assert.Null(s.GetCurrentStateObject());
        Assert.Null(s.GetCurrentStateTransform());
    }

    [Fact]
    public void Two_children_with_the_same_name_show_together_and_the_first_is_the_state_object()
    {
        using var host = new HeadlessHost();
        // Starts in Off so that moving to Lit is a real change. Showing goes by name and lights
        // both Lit children, while the object lookup stops at the first.
        SimpleStateMachine s = Switcher("Off", "Lit", "Off", "Lit");
        s.SetState("Lit");
        Assert.Equal([true, false, true], Shown(s));
        Assert.Same(s.Transform.GetChild(0).SceneObject, s.GetStateObject("Lit"));
        Assert.Same(s.Transform.GetChild(0), s.GetCurrentStateTransform());
    }

    [Fact]
    public void A_first_state_naming_no_child_shows_nothing_and_names_compare_exactly()
    {
        using var host = new HeadlessHost();
        // The lower-case state must not match the child On, so every child stays hidden.
        SimpleStateMachine s = Switcher("on", "Off", "On");
        host.Step();
        Assert.Equal([false, false], Shown(s));
        Assert.False(s.HasState("on"));
    }

    [Fact]
    public void Re_enabling_shows_the_current_state_again()
    {
        using var host = new HeadlessHost();
        SimpleStateMachine s = Switcher("On", "Off", "On");
        host.Step(2);
        s.Enabled = false;
        s.GetStateObject("Off")!.SetActive(true);
        // Enabling applies the state at once, with no step in between: the stray Off is hidden
        // again and On stays shown.
        s.Enabled = true;
        Assert.Equal([false, true], Shown(s));
    }

    [Fact]
    public void Grandchildren_play_no_part()
    {
        using var host = new HeadlessHost();
        SimpleStateMachine s = Switcher("A", "A", "B");
        var deep = new SceneObject("B");
        deep.Transform.SetParent(s.GetStateObject("A")!.Transform, false);
        s.SetState("B");
        // This deeper B keeps its own active flag although its parent A is now hidden. A search
        // through all descendants could have picked it in place of the direct child B.
        Assert.True(deep.ActiveSelf);
        Assert.Same(s.Transform.GetChild(1).SceneObject, s.GetStateObject("B"));
    }
}
