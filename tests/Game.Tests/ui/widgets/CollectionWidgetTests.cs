/*
 * Checks the widgets that listen to a variable in a data dictionary and turn its value into
 * visible children, grid items, filled child dictionaries, derived variables, layout or state
 * machine events. A test builds a WidgetRig inside a headless host, binds a widget to a variable
 * name, and then writes that variable with rig.Set. Most results are read straight after Set with
 * no Step, so those updates have to happen within the call. RecordingItem and the listeners store
 * what they receive, which lets the tests check values, order and repeats.
 */
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Ui;
using Kerbside.TestSupport;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class CollectionWidgetTests
{
    /// <summary>A list item that records what it was given.</summary>
    public sealed class RecordingItem : Component, IGridPopulatorItem
    {
        public List<object?> Given = new();

        /// <summary>
        /// A new list at creation keeps the records of items made from one template apart, even if
        /// copying the template carried over its list reference.
        /// </summary>
        protected override void OnCreated() => Given = new List<object?>();

        public void OnInitItem(object? data) => Given.Add(data);
    }

    /// <summary>
    /// Adds numbered children in order under the parent; the optional callback runs after
    /// parenting, so it sees a child already in place.
    /// </summary>
    private static SceneObject[] Children(Component parent, int count, Action<SceneObject>? each = null)
    {
        var made = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            made[i] = new SceneObject("child" + i);
            made[i].Transform.SetParent(parent.Transform, keepWorldPose: false);
            each?.Invoke(made[i]);
        }
        return made;
    }

    /// <summary>
    /// Pairs a value with the active state of five children. Lists and maps count by their entries,
    /// so the one-entry map shows one child; the number 2.5 shows two.
    /// </summary>
    public static TheoryData<object?, bool[]> Counts => new()
    {
        { new List<object?> { 1, 2, 3 }, [true, true, true, false, false] },
        { 0, [false, false, false, false, false] },
        { 2.5, [true, true, false, false, false] },
        { new Dictionary<string, object?> { ["a"] = 1 }, [true, false, false, false, false] },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void The_first_n_children_are_shown(object? value, bool[] active)
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        DD_ActivateChildrenBasedOnCount widget = rig.Widget<DD_ActivateChildrenBasedOnCount>("n");
        SceneObject[] children = Children(widget, 5);
        rig.Set("n", value);
        Assert.Equal(active, children.Select(c => c.ActiveSelf));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    [InlineData(2L, false)]
    [InlineData(2.0, false)]
    [InlineData("2", false)]
    [InlineData(null, false)]
    public void Only_a_32_bit_count_above_zero_or_a_non_empty_list_shows_the_object(object? value, bool active)
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        DD_ActivateIfCountPositive widget = rig.Widget<DD_ActivateIfCountPositive>("n");
        rig.Set("n", value);
        Assert.Equal(active, widget.SceneObject.ActiveSelf);
        // Switched off by hand, so the next update has to reach the widget while its own object is
        // inactive. Otherwise a hidden object could not come back.
        widget.SceneObject.SetActive(false);
        rig.Set("n", new List<object?> { 1 });
        Assert.True(widget.SceneObject.ActiveSelf);
        rig.Set("n", new List<object?>());
        Assert.False(widget.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Any_update_shows_an_object_that_waits_for_a_change()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        DD_ActivateWhenChanged widget = rig.Widget<DD_ActivateWhenChanged>("n");
        widget.SceneObject.SetActive(false);
        // Null shows the object too: the update itself matters, not the value.
        rig.Set("n", null);
        Assert.True(widget.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Builds a grid widget bound to "items". The template is inactive and carries a RecordingItem,
    /// so the items made from it report the data they were given.
    /// </summary>
    private static (DD_PopulateUIGridPopulator Widget, UIGridPopulator Grid) Grid(WidgetRig rig)
    {
        var template = new SceneObject("Item");
        template.SetActive(false);
        template.AddComponent<RecordingItem>();
        DD_PopulateUIGridPopulator widget = rig.Widget<DD_PopulateUIGridPopulator>("items", before: o => o.AddComponent<UIGridPopulator>().m_itemTemplate = template);
        return (widget, widget.GetComponent<UIGridPopulator>()!);
    }

    [Fact]
    public void A_grid_gets_one_item_per_element_and_a_count_fills_it_with_zeros()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        (DD_PopulateUIGridPopulator widget, UIGridPopulator grid) = Grid(rig);
        rig.Set("items", new List<object?> { "a", "b", "c" });
        RecordingItem[] items = widget.GetComponentsInChildren<RecordingItem>();
        // Reads the latest value given, so the check does not depend on how often an item was
        // initialised.
        Assert.Equal(["a", "b", "c"], items.Select(i => i.Given.Last()));

        // A second grid with the same template but another variable, so the two can be updated
        // independently.
        DD_PopulateGridPopulatorFromCount counted = rig.Widget<DD_PopulateGridPopulatorFromCount>("count", before: o => o.AddComponent<UIGridPopulator>().m_itemTemplate = grid.m_itemTemplate);
        rig.Set("count", 2L);
        // A long count of 2 gives two items, and both receive the int 0 as their data.
        Assert.Equal([0, 0], counted.GetComponentsInChildren<RecordingItem>().Select(i => i.Given.Last()));
        rig.Set("items", new List<object?> { "z" });
        // Going from three elements to one must remove the surplus items at once, since no Step
        // runs before the check.
        Assert.Equal(["z"], widget.GetComponentsInChildren<RecordingItem>().Select(i => i.Given.Last()));

        using (ExpectLog.Error("Variable is not a ICollection - items"))
        {
            rig.Set("items", 5);
        }
        using (ExpectLog.Error("Negative count -1 for count"))
        {
            rig.Set("count", -1);
        }
        // A negative count is logged and also empties the grid: the two items from the earlier
        // count are gone.
        Assert.Empty(counted.GetComponentsInChildren<RecordingItem>());
    }

    [Fact]
    public void Child_items_take_the_elements_in_order_and_the_rest_are_cleared()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        DD_PopulateChildIGridPopulatorItems widget = rig.Widget<DD_PopulateChildIGridPopulatorItems>("items");
        SceneObject[] children = Children(widget, 5, o => o.AddComponent<RecordingItem>());
        // Child 2 loses its receiver, and the Step below lets the destruction take effect. The
        // third element then goes to child 3, so a child without an item is skipped without using
        // up an element.
        SceneObject.Destroy(children[2].GetComponent<RecordingItem>());
        host.Step();
        rig.Set("items", new List<object?> { "a", "b", "c" });
        Assert.Equal(["a"], children[0].GetComponent<RecordingItem>()!.Given);
        Assert.Equal(["b"], children[1].GetComponent<RecordingItem>()!.Given);
        Assert.Equal(["c"], children[3].GetComponent<RecordingItem>()!.Given);
        // With no element left, the remaining item is cleared by one call with null.
        Assert.Equal([null], children[4].GetComponent<RecordingItem>()!.Given);
    }

    [Fact]
    public void Child_dictionaries_are_filled_in_name_order_and_extra_maps_are_ignored()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        DD_PopulateChildDataDictionaries widget = rig.Widget<DD_PopulateChildDataDictionaries>("rows");
        // The b row is attached first so that child order and name order disagree; "Ann" reaching
        // row_a shows that the name decides.
        var b = new SceneObject("row_b");
        b.Transform.SetParent(widget.Transform, keepWorldPose: false);
        var a = new SceneObject("row_a");
        a.Transform.SetParent(widget.Transform, keepWorldPose: false);
        UIDataDictionary first = a.AddComponent<UIDataDictionary>(), second = b.AddComponent<UIDataDictionary>();
        RecordingListener label = DataRig.Listener(first, "label", "name");
        // Set beforehand to show that filling adds to a dictionary and leaves other variables
        // alone.
        second.SetVariable("kept", 1, false);

        rig.Set("rows", new List<object?>
        {
            new Dictionary<string, object?> { ["name"] = "Ann" },
            new Dictionary<string, object?> { ["name"] = "Bob", ["score"] = 3L },
            new Dictionary<string, object?> { ["name"] = "Cat" },
        });
        Assert.Equal(["Ann"], label.Values);
        Assert.Equal("Bob", second.GetVariable("name", null));
        Assert.Equal(3L, second.GetVariable("score", null));
        Assert.Equal(1, second.GetVariable("kept", null));

        using (ExpectLog.Error("Element 0 of rows is not a key/value map"))
        {
            rig.Set("rows", new List<object?> { "x" });
        }
        // An element that is not a map is reported, and the row keeps its earlier values.
        Assert.Equal("Ann", first.GetVariable("name", null));
    }

    [Fact]
    public void A_map_fills_the_own_dictionary_with_its_accepted_names_and_pushes_each_once()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        var item = new SceneObject("Item");
        item.SetActive(false);
        item.Transform.SetParent(rig.Canvas.Transform, keepWorldPose: false);
        UIDataDictionary own = item.AddComponent<UIDataDictionary>();
        // These names limit what the dictionary takes from the map, so "secret" is dropped below.
        own.m_variableNames.AddRange(["name", "price"]);
        DD_SetChildDataDictionary widget = item.AddComponent<DD_SetChildDataDictionary>();
        widget.m_variableName = "item";
        // The widget reads from the rig's dictionary and fills the one on its own object; the two
        // must not be confused.
        widget.m_dataDictionary = rig.Dictionary;
        item.SetActive(true);
        // Both listeners write to one log, which shows the order between them as well as any
        // repeated push.
        var log = new List<string>();
        DataRig.Listener(own, "name", "name", log);
        DataRig.Listener(own, "price", "price", log);

        rig.Set("item", new Dictionary<string, object?> { ["name"] = "Van", ["price"] = 900L, ["secret"] = "x" });
        // The extra frames give a delayed second push the chance to appear in the log.
        host.Step(2);

        Assert.Equal(["name=Van", "price=900"], log);
        Assert.False(own.ContainsVariableId("secret"));
        rig.Set("item", "not a map");
        Assert.Equal("Van", own.GetVariable("name", null));
    }

    [Fact]
    public void A_curve_derives_another_variable_and_tells_its_widgets()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        rig.Widget<DD_SetVariableFromCurve>("progress", w =>
        {
            // A straight line from (0, 0) to (1, 10), so an input of 0.5 gives 5.
            w.m_curve = KeyframeCurve.Linear(0f, 0f, 1f, 10f);
            w.m_targetVariable = "stars";
        });
        RecordingListener stars = DataRig.Listener(rig.Dictionary, "stars", "stars");
        rig.Set("progress", 0.5);
        Assert.Equal([5f], stars.Values);
        // Null writes nothing to the target, so the listener still holds its single value.
        rig.Set("progress", null);
        Assert.Single(stars.Values);
    }

    [Fact]
    public void A_layout_is_rebuilt_at_once_on_any_update()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        DD_RebuildLayoutOnUpdate widget = rig.Widget<DD_RebuildLayoutOnUpdate>("rows", before: o =>
        {
            // The height starts at 300, so the final 80 must come from the fitter.
            o.GetComponent<RectTransform>()!.Place(UiAnchor.TopLeft, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 300));
            o.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
            o.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        });
        host.Step();
        for (int i = 0; i < 2; i++) UiObjects.Create<Image>("row" + i, widget.Transform).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        rig.Set("rows", 1);
        // Two rows of 40 give 80. No Step runs after the rows are added, so the rebuild has to
        // happen inside Set.
        Assert.Equal(80f, widget.GetComponent<RectTransform>()!.Height);
    }
}

/// <summary>
/// Checks that one widget passes a variable to two state machines on the same object, first when
/// the variable is set and again when the object is enabled. The machines leave IDLE on the
/// widget's event, so the active state name shows whether the event arrived.
/// </summary>
public sealed class FsmVariableWidgetTests
{
    [Fact]
    public void A_value_reaches_every_machine_on_the_object_with_its_event_and_again_when_enabled()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        Kerbside.Engine.Fsm.StateMachineDefinition definition = new Kerbside.Engine.Fsm.StateMachineBuilder("Badge")
            .Int("level")
            .State("IDLE", s => s.Transition("ON_LEVEL", "SHOWN"))
            .State("SHOWN", s => s.Transition("ON_RESET", "IDLE"))
            .Build();
        // Filled inside the callback below, which adds the machines, and used afterwards to start
        // and inspect them.
        Kerbside.Engine.Fsm.StateMachine[] machines = [];
        DD_SetFsmVariable widget = rig.Widget<DD_SetFsmVariable>("level", w => w.m_eventName = "ON_LEVEL", o =>
        {
            for (int i = 0; i < 2; i++) o.AddComponent<Kerbside.Engine.Fsm.StateMachine>().Definition = definition;
            machines = o.GetComponents<Kerbside.Engine.Fsm.StateMachine>();
        });
        // Started by hand so that the machines are in a state that can react before the first
        // value is set.
        foreach (var m in machines) m.Instance!.Start();

        // The double 2.5 ends up as the int 2, because the machine's variable is declared as an
        // Int.
        rig.Set("level", 2.5);
        Assert.All(machines, m => Assert.Equal(("SHOWN", (object?)2), (m.ActiveStateName, m.Variables.Find("level")!.BoxedValue)));

        // Back to IDLE first. SHOWN after the off and on cycle then proves that the event was sent
        // again without a new Set.
        foreach (var m in machines) m.SendEvent("ON_RESET");
        widget.SceneObject.SetActive(false);
        widget.SceneObject.SetActive(true);
        Assert.All(machines, m => Assert.Equal("SHOWN", m.ActiveStateName));
    }
}
